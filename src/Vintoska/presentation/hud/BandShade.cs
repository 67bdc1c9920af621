using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The dim of an open panel over the band of the balances: the city between and around the
/// balance pills is dimmed like the rest of the screen, the pills themselves are left clear so
/// the player reads the gold at full strength.
/// </summary>
public sealed class BandShade : Behaviour
{
    // Left of, between and right of the three pills (4), above and below each (6), and the four
    // rounded corners of each (12), which a plain rectangle would leave bright.
    public const int Pieces = 22;

    /// <summary>The corner pieces cover a pill's rounded corner, as big as its radius.</summary>
    public static float CornerSize => Theme.PanelRadius * 1.4f;

    // Dim outside a quarter circle and clear inside it, one for each corner (top-left, top-right,
    // bottom-left, bottom-right): the dim follows the pill's round.
    private static readonly Sprite[] CornerMasks = MakeCornerMasks();

    private static Sprite[] MakeCornerMasks()
    {
        var masks = new Sprite[4];
        for (int k = 0; k < 4; k++)
        {
            bool right = (k & 1) != 0, bottom = (k & 2) != 0;
            ImageData? made = null;
            masks[k] = new Sprite("Band corner " + k, () => made ??= CornerMask(right, bottom));
        }
        return masks;
    }

    private static ImageData CornerMask(bool right, bool bottom)
    {
        const int n = 64;
        var image = new ImageData(n, n);
        // The circle's centre is the corner's inner point; a pixel is dim by how much of it lies outside.
        float cx = right ? 0 : n, cy = bottom ? 0 : n;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float outside = Math.Clamp(d - n + 0.5f, 0f, 1f);
                image.Set(x, y, new Color(255, 255, 255, (byte)(255 * outside)));
            }
        return image;
    }

    private readonly RectTransform[] _pieces = new RectTransform[Pieces];
    private readonly UiRect[] _pills = new UiRect[3];
    private UiRect _laidBand;
    private readonly UiRect[] _laidPills = new UiRect[3];
    private int _laidCount = -1;

    /// <summary>Adds the pieces under <paramref name="band"/>, which covers the band.</summary>
    public static BandShade Add(SceneObject band, Color colour)
    {
        var shade = band.AddComponent<BandShade>();
        for (int i = 0; i < Pieces; i++)
        {
            var piece = band.AddChild("Piece" + i);
            shade._pieces[i] = piece.AddComponent<RectTransform>();
            piece.AddComponent(new Image { Color = colour, RaycastTarget = false });
        }
        shade.Layout();
        return shade;
    }

    protected internal override void OnShown() => Layout();

    protected internal override void EachFrame() => Layout();

    /// <summary>The pieces laid around the pills as they stand now (all of the band when there are none).</summary>
    public void Layout()
    {
        var band = Owner.GetComponent<RectTransform>()?.Rect ?? default;
        int n = 0;
        var ui = SingleInstance.Live(UIManager.instance);
        if (ui != null)
            for (int i = 0; i < 3; i++)
            {
                var label = i == 0 ? ui.crystalsText : i == 1 ? ui.totalIncomeText : ui.totalPopulationText;
                var pill = label?.Owner.Parent;
                if (pill == null || !pill.ActiveInHierarchy || pill.GetComponent<RectTransform>() is not { } rt) continue;
                var r = Clip(rt.Rect, band);
                if (r.Width > 0 && r.Height > 0) _pills[n++] = r;
            }
        if (n == _laidCount && band == _laidBand && Same(n)) return;
        _laidCount = n;
        _laidBand = band;
        for (int i = 0; i < n; i++) _laidPills[i] = _pills[i];
        Array.Sort(_pills, 0, n, ByX);

        int k = 0;
        float x = band.X;
        for (int i = 0; i < n; i++)
        {
            var p = _pills[i];
            Put(ref k, band, x, band.Y, p.X - x, band.Height);
            Put(ref k, band, p.X, band.Y, p.Width, p.Y - band.Y);
            Put(ref k, band, p.X, p.Bottom, p.Width, band.Bottom - p.Bottom);
            float c = Math.Min(CornerSize, Math.Min(p.Width, p.Height) / 2);
            Put(ref k, band, p.X, p.Y, c, c, CornerMasks[0]);
            Put(ref k, band, p.X + p.Width - c, p.Y, c, c, CornerMasks[1]);
            Put(ref k, band, p.X, p.Bottom - c, c, c, CornerMasks[2]);
            Put(ref k, band, p.X + p.Width - c, p.Bottom - c, c, c, CornerMasks[3]);
            x = Math.Max(x, p.X + p.Width);
        }
        Put(ref k, band, x, band.Y, band.X + band.Width - x, band.Height);
        for (; k < Pieces; k++) _pieces[k].Owner.SetActive(false);
    }

    private static readonly Comparer<UiRect> ByX = Comparer<UiRect>.Create(static (a, b) => a.X.CompareTo(b.X));

    private bool Same(int n)
    {
        for (int i = 0; i < n; i++)
            if (_laidPills[i] != _pills[i]) return false;
        return true;
    }

    private void Put(ref int k, UiRect band, float x, float y, float w, float h, Sprite? mask = null)
    {
        if (k >= Pieces) return;
        var piece = _pieces[k++];
        if (piece.Owner.GetComponent<Image>() is { } image && image.Sprite != mask) image.Sprite = mask;
        bool some = w > 0.5f && h > 0.5f;
        piece.Owner.SetActive(some);
        if (some) piece.Place(x - band.X, y - band.Y, w, h);
    }

    private static UiRect Clip(UiRect r, UiRect to)
    {
        float x0 = Math.Max(r.X, to.X), y0 = Math.Max(r.Y, to.Y);
        float x1 = Math.Min(r.X + r.Width, to.X + to.Width), y1 = Math.Min(r.Bottom, to.Bottom);
        return new UiRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
