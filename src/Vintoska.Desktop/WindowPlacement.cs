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
