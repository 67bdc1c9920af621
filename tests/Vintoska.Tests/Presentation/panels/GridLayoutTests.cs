using System.Numerics;
using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.Presentation;

public class GridLayoutTests
{
    /// <summary>A detached canvas with a container at its top-left corner holding <paramref name="children"/> cells.</summary>
    private static (NewGridLayoutGroup Grid, SceneObject Container) Grid(int children, float width = 300, float height = 400)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var container = canvas.AddChild("Container");
        container.AddComponent<RectTransform>().Place(0, 0, width, height);
        var grid = container.AddComponent<NewGridLayoutGroup>();
        for (int i = 0; i < children; i++) container.AddChild("Cell" + i).AddComponent<RectTransform>();
        return (grid, container);
    }

    private static UiRect CellRect(SceneObject container, int i) => container.GetChild(i).GetComponent<RectTransform>()!.Rect;

    private static NewGridLayoutGroup TwoColumns(NewGridLayoutGroup g)
    {
        g.constraint = NewGridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 2;
        g.spacing = new Vector2(10, 10);
        g.cellSize = new Vector2(100, 50);
        return g;
    }

    [Fact]
    public void Cells_stretch_so_two_columns_fill_the_whole_width()
    {
        var (g, c) = Grid(5);
        TwoColumns(g).Rebuild();

        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(145f, CellRect(c, i).Width, 3);
            Assert.Equal(50f, CellRect(c, i).Height, 3);
        }
        Assert.Equal((0f, 0f), (CellRect(c, 0).X, CellRect(c, 0).Y));
        Assert.Equal((155f, 0f), (CellRect(c, 1).X, CellRect(c, 1).Y));
        Assert.Equal((155f, 60f), (CellRect(c, 3).X, CellRect(c, 3).Y));
        Assert.Equal((0f, 120f), (CellRect(c, 4).X, CellRect(c, 4).Y));
        Assert.True(g.IsDriving(c.GetChild(4).GetComponent<RectTransform>()!));
    }

    [Fact]
    public void Starting_in_the_upper_right_corner_mirrors_the_columns()
    {
        var (g, c) = Grid(5);
        TwoColumns(g).startCorner = NewGridLayoutGroup.Corner.UpperRight;
        g.Rebuild();
        Assert.Equal(155f, CellRect(c, 0).X, 3);
        Assert.Equal(0f, CellRect(c, 1).X, 3);
        Assert.Equal(120f, CellRect(c, 4).Y, 3);
        Assert.Equal(155f, CellRect(c, 4).X, 3);
    }

    [Fact]
    public void Starting_in_a_lower_corner_mirrors_the_rows()
    {
        var (g, c) = Grid(5);
        TwoColumns(g).startCorner = NewGridLayoutGroup.Corner.LowerLeft;
        g.Rebuild();
        Assert.Equal(120f, CellRect(c, 0).Y, 3);
        Assert.Equal(0f, CellRect(c, 4).Y, 3);
    }

    [Fact]
    public void Vertical_with_two_rows_fills_columns_top_to_bottom()
    {
        var (g, c) = Grid(5);
        g.startAxis = NewGridLayoutGroup.Axis.Vertical;
        g.constraint = NewGridLayoutGroup.Constraint.FixedRowCount;
        g.constraintCount = 2;
        g.cellSize = new Vector2(80, 40);
        g.spacing = new Vector2(6, 4);
        g.Rebuild();

        // Three columns share the 300 width: (300 - 2 × 6) / 3 = 96.
        Assert.Equal(96f, CellRect(c, 0).Width, 3);
        Assert.Equal((0f, 0f), (CellRect(c, 0).X, CellRect(c, 0).Y));
        Assert.Equal((0f, 44f), (CellRect(c, 1).X, CellRect(c, 1).Y));
        Assert.Equal((102f, 0f), (CellRect(c, 2).X, CellRect(c, 2).Y));
        Assert.Equal((204f, 0f), (CellRect(c, 4).X, CellRect(c, 4).Y));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_constraint_count_below_one_is_stored_as_one(int value)
    {
        var (g, c) = Grid(3);
        g.constraint = NewGridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = value;
        Assert.Equal(1, g.constraintCount);
        g.cellSize = new Vector2(100, 50);
        g.Rebuild();
        // One column: every cell spans the width, one under the other.
        Assert.Equal(300f, CellRect(c, 2).Width, 3);
        Assert.Equal(100f, CellRect(c, 2).Y, 3);
    }

    [Theory]
    [InlineData(NewGridLayoutGroup.Constraint.Flexible)]
    [InlineData(NewGridLayoutGroup.Constraint.FixedColumnCount)]
    public void Without_children_nothing_is_placed_and_the_height_is_padding_less_spacing(NewGridLayoutGroup.Constraint constraint)
    {
        var (g, _) = Grid(0);
        g.constraint = constraint;
        g.padding = new Padding(5, 7, 11, 13);
        g.spacing = new Vector2(3, 9);
        g.Rebuild();
        Assert.Equal(11 + 13 - 9f, g.minHeight, 3);
        Assert.Equal(11 + 13 - 9f, g.preferredHeight, 3);
    }

    [Fact]
    public void Flexible_columns_follow_the_width_and_padding_offsets_the_start_but_not_the_cell_width()
    {
        var (g, c) = Grid(7, width: 330);
        g.cellSize = new Vector2(100, 30);
        g.spacing = new Vector2(10, 5);
        g.padding = new Padding(10, 10, 20, 0);
        g.Rebuild();
        // floor((330 - 20 + 10 + 0.001) / 110) = 2 columns; the stretched width ignores padding: (330 - 10) / 2.
        Assert.Equal(160f, CellRect(c, 0).Width, 3);
        Assert.Equal(10f, CellRect(c, 0).X, 3);
        Assert.Equal(20f, CellRect(c, 0).Y, 3);
        Assert.Equal(10f + 170f, CellRect(c, 1).X, 3);
        Assert.Equal(20f + 3 * 35f, CellRect(c, 6).Y, 3);
        Assert.Equal(20 + 4 * 35 - 5f, g.preferredHeight, 3);
        Assert.Equal(20 + 100 * 1 + 10 * 0 + 0f, g.minWidth, 3);
        Assert.Equal(20 + 110 * 3 - 10f, g.preferredWidth, 3);
    }

    [Fact]
    public void Centre_alignment_moves_the_start_by_half_the_spare_room()
    {
        var (g, c) = Grid(2, width: 300, height: 200);
        g.constraint = NewGridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 2;
        g.cellSize = new Vector2(100, 50);
        g.childAlignment = ChildAlignment.MiddleCenter;
        g.Rebuild();
        // Required 200 × 50: x starts at (300 - 200) / 2, y at (200 - 50) / 2; the cells still stretch to 150.
        Assert.Equal(50f, CellRect(c, 0).X, 3);
        Assert.Equal(75f, CellRect(c, 0).Y, 3);
        Assert.Equal(150f, CellRect(c, 0).Width, 3);
    }

    [Fact]
    public void Checking_an_unchanged_layout_allocates_nothing_and_rebuilds_nothing()
    {
        var (g, _) = Grid(12);
        TwoColumns(g).Rebuild();
        int builds = g.RebuildCount;
        g.LayoutIfNeeded();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) g.LayoutIfNeeded();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(builds, g.RebuildCount);
    }

    [Fact]
    public void Hidden_children_take_no_cell()
    {
        var (g, c) = Grid(3);
        TwoColumns(g);
        c.GetChild(0).SetActive(false);
        g.Rebuild();
        Assert.Equal((0f, 0f), (CellRect(c, 1).X, CellRect(c, 1).Y));
        Assert.Equal((155f, 0f), (CellRect(c, 2).X, CellRect(c, 2).Y));
    }

    private static IEnumerable<float> GridScene(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        var list = canvas.AddChild("List");
        list.AddComponent<RectTransform>().Place(100, 100, 300, 400);
        var g = list.AddComponent<NewGridLayoutGroup>();
        g.constraint = NewGridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        g.cellSize = new Vector2(100, 50);
        g.FitHeight = true;
        for (int i = 0; i < 3; i++) list.AddChild("Cell" + i).AddComponent<RectTransform>();
        yield break;
    }

    [Fact]
    public void The_layout_pass_follows_new_children_and_size_changes_and_is_idle_otherwise()
    {
        using var host = new HeadlessHost(new[] { new SceneDefinition("Grid", GridScene) }, new EngineServices());
        host.Start();
        host.Frame();
        var list = host.Find("Canvas/List");
        var listRect = list.GetComponent<RectTransform>()!;
        var g = list.GetComponent<NewGridLayoutGroup>()!;
        float X(int i) => list.GetChild(i).GetComponent<RectTransform>()!.Rect.X;
        Assert.Equal(200f, X(1), 3);
        Assert.Equal(50f, listRect.Rect.Height, 3);

        int builds = g.RebuildCount;
        host.Frame(30);
        Assert.Equal(builds, g.RebuildCount);

        list.AddChild("Cell3").AddComponent<RectTransform>();
        host.Frame();
        var cell3 = list.GetChild(3).GetComponent<RectTransform>()!.Rect;
        Assert.Equal((100f, 150f), (cell3.X, cell3.Y));
        // The container grew to hold the second row.
        Assert.Equal(100f, listRect.Rect.Height, 3);

        listRect.Place(100, 100, 600, 100);
        host.Frame();
        Assert.Equal(300f, X(1), 3);

        list.GetChild(0).SetActive(false);
        host.Frame();
        Assert.Equal(100f, X(1), 3);
        Assert.Equal(50f, listRect.Rect.Height, 3);
    }
}
