using System.Globalization;
using Vintoska.Platform;

namespace Vintoska.Desktop;

/// <summary>
/// Where the window stood when the game last closed: its size and position (of the window
/// itself, not the fullscreen view) and whether it was fullscreen. Kept in a one-line text
/// file beside the saved game, read before the window opens so it opens in its place.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int X, int Y, bool Fullscreen)
{
    public const string FileName = "window.txt";
    public const long MaxFileBytes = 4096;

    /// <summary>The stored placement, or null when there is none or it cannot be read (with a log line).</summary>
    public static WindowPlacement? Load(string folder)
    {
        string path = Path.Combine(folder, FileName);
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            // One short line; anything but a small regular file is refused at once.
            text = SafeFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("The window's place could not be read: " + e.Message);
            return null;
        }
        var p = Parse(text);
        if (p == null) Log.Write("The window's place in " + path + " is not readable; the window opens at its default size");
        return p;
    }

    /// <summary>"width height x y fullscreen" in whole numbers; null for anything else or an unusable size.</summary>
    public static WindowPlacement? Parse(string text)
    {
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 5) return null;
        var n = new int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[0] < 320 || n[1] < 200 || n[0] > 16384 || n[1] > 16384 || n[4] is not (0 or 1)) return null;
        if (Math.Abs(n[2]) > 100_000 || Math.Abs(n[3]) > 100_000) return null;
        return new WindowPlacement(n[0], n[1], n[2], n[3], n[4] == 1);
    }

    /// <summary>Room kept above the window for its title bar, where a window manager draws one.</summary>
    public const int TitleBar = 40;

    /// <summary>
    /// The placement fitted into the work area of the monitor it was on (the one it overlaps most,
    /// else the first): a size past that area is refused and shrunk to it, and the window is moved
    /// until it lies wholly inside, title bar included. <paramref name="workArea"/> is the desktop's
    /// area for windows where the window manager tells it; without it the monitor's own bounds serve.
    /// </summary>
    public WindowPlacement FitInto(IReadOnlyList<ScreenArea> monitors, ScreenArea? workArea)
    {
        if (monitors.Count == 0) return this;
        var window = new ScreenArea(X, Y, Width, Height);
        var monitor = monitors[0];
        long best = -1;
        foreach (var m in monitors)
        {
            long o = m.Overlap(window);
            if (o > best) (best, monitor) = (o, m);
        }
        var area = monitor;
        bool framed = false;
        if (workArea is ScreenArea wa && wa.Intersect(monitor) is { Width: > 0 } inside)
        {
            area = inside;
            framed = true;
        }
        int top = framed ? Math.Min(TitleBar, area.Height / 4) : 0;
        int w = Math.Clamp(Width, 320, Math.Max(320, area.Width));
        int h = Math.Clamp(Height, 200, Math.Max(200, area.Height - top));
        int x = Math.Clamp(X, area.X, Math.Max(area.X, area.Right - w));
        int y = Math.Clamp(Y, area.Y + top, Math.Max(area.Y + top, area.Bottom - h));
        return this with { Width = w, Height = h, X = x, Y = y };
    }

    /// <summary>Share of the work area's width and height a first window takes.</summary>
    public const double FirstShare = 0.8;

    /// <summary>
    /// The first window on a screen, before any place was stored: about 80% of the monitor's work
    /// area (its own bounds where the desktop names none), centred in it.
    /// </summary>
    public static WindowPlacement First(ScreenArea monitor, ScreenArea? workArea)
    {
        var area = workArea is ScreenArea wa && wa.Intersect(monitor) is { Width: > 0 } inside ? inside : monitor;
        int w = Math.Max(320, (int)Math.Round(area.Width * FirstShare));
        int h = Math.Max(200, (int)Math.Round(area.Height * FirstShare));
        return new WindowPlacement(w, h, area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, false);
    }

    public string Format() => string.Join(' ', new[] { Width, Height, X, Y, Fullscreen ? 1 : 0 }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Writes the placement; a folder that cannot be written only costs a log line.</summary>
    public void Save(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, FileName);
            string temp = path + ".new";
            File.WriteAllText(temp, Format() + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("The window's place could not be saved: " + e.Message);
        }
    }
}
