using Raylib_cs;
using Vintoska.Desktop.Rendering;
using Xunit;
using RColor = Raylib_cs.Color;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// An open panel is drawn from a picture of itself while its draws stay the same. What must not
/// break: a panel whose contents change is never shown from an old picture, and something that
/// moves in it is drawn over the picture only where nothing of the panel lies above it.
/// </summary>
public sealed class PanelPictureTests
{
    private const uint PictureTexture = 9999, Icon = 5, Label = 6;
    private static readonly object Panel = new();

    private sealed class Scene
    {
        public readonly UiPieces Pieces = new();
        public readonly UiBatch Batch;
        public long Frame;
        public string Text = "Level: 800";
        public float Bar = 100f;
        public bool RimOverBar;

        public Scene() => Batch = new UiBatch(Pieces) { WithoutGpu = true };

        /// <summary>A canvas with the HUD's bar before the panel: the panel's body, its icon, a filling bar and a label.</summary>
        public List<uint> Draw()
        {
            Frame++;
            Batch.Discard();
            Fill(new Rectangle(0, 0, 1600, 60), new RColor(40, 30, 20, 255));
            int mark = Batch.Count;
            Fill(new Rectangle(300, 100, 1000, 560), new RColor(60, 40, 30, 255), opaque: true);
            Fill(new Rectangle(340, 140, 300, 300), RColor.White, texture: Icon);
            Fill(new Rectangle(700, 480, Bar, 20), new RColor(90, 160, 230, 255));
            if (RimOverBar) Fill(new Rectangle(690, 470, 600, 40), new RColor(255, 210, 90, 120));
            // A label's finished picture: its text decides the texture's place, so a new text is a new source rectangle.
            Fill(new Rectangle(700, 200, 300, 40), RColor.White, texture: Label, src: new Rectangle(0, Text.GetHashCode() & 1023, 300, 40));
            Batch.Keep(Panel, mark, Frame, 1600, 720);
            return Batch.GatheredTextures.ToList();
        }

        private void Fill(Rectangle r, RColor c, bool opaque = false, uint texture = 0, Rectangle src = default)
        {
            Pieces.Whole(r);
            Texture2D? picture = texture == 0 ? null : new Texture2D { Id = texture, Width = 1024, Height = 1024 };
            Batch.Fill(r, 0f, c, opaque ? DrawState.Opaque : DrawState.Normal, picture, src);
            Pieces.Clear();
        }
    }

    [Fact]
    public void An_unchanged_panel_is_drawn_from_its_picture_and_a_changed_one_makes_it_again()
    {
        var s = new Scene();
        var first = s.Draw();
        Assert.Equal(5, first.Count);
        Assert.DoesNotContain(PictureTexture, first);

        // The second frame like the first: the picture is made and drawn in the panel's place (body opaque, rim blended).
        var second = s.Draw();
        Assert.Equal(1, s.Batch.PicturesMade);
        Assert.Contains(PictureTexture, second);
        Assert.DoesNotContain(Icon, second);
        Assert.DoesNotContain(Label, second);
        int shown = s.Batch.PicturesShown;
        s.Draw();
        Assert.Equal(1, s.Batch.PicturesMade);
        Assert.Equal(shown + 1, s.Batch.PicturesShown);

        // The label's text changes: never the old picture. It is drawn over a new one, left out of it.
        s.Text = "Level: 801";
        var changed = s.Draw();
        Assert.Equal(2, s.Batch.PicturesMade);
        Assert.Contains(PictureTexture, changed);
        Assert.Equal(Label, changed[^1]);
        // The same new text again keeps the new picture; the label stays drawn over it as it was.
        var again = s.Draw();
        Assert.Equal(2, s.Batch.PicturesMade);
        Assert.Equal(Label, again[^1]);

        // A draw the picture holds draws differently: made again.
        s.Bar = 300f;
        s.Draw();
        Assert.Equal(3, s.Batch.PicturesMade);
    }

    [Fact]
    public void A_bar_filling_every_frame_is_drawn_over_the_picture_unless_part_of_the_panel_lies_over_it()
    {
        var s = new Scene();
        for (int i = 0; i < 5; i++)
        {
            s.Bar += 0.4f;
            s.Draw();
        }
        // Only the bar changes, and nothing lies over it: the rest is one picture, the bar drawn last each frame.
        int made = s.Batch.PicturesMade;
        Assert.Equal(1, made);
        s.Bar += 0.4f;
        var frame = s.Draw();
        Assert.Equal(made, s.Batch.PicturesMade);
        Assert.Contains(PictureTexture, frame);
        Assert.DoesNotContain(Label, frame);

        // A translucent rim drawn over the bar: the bar cannot be moved past it, so the panel is drawn as it is.
        var t = new Scene { RimOverBar = true };
        for (int i = 0; i < 6; i++)
        {
            t.Bar += 0.4f;
            var drawn = t.Draw();
            Assert.DoesNotContain(PictureTexture, drawn);
            Assert.Equal(6, drawn.Count);
        }
        Assert.Equal(0, t.Batch.PicturesMade);
    }
}
