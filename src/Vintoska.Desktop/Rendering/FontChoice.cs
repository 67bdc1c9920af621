using System.Diagnostics;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>A font file fontconfig named, with the family and style it says the file has.</summary>
public sealed record FontMatch(string Family, string Style, string File)
{
    /// <summary>Whether the face belongs to <paramref name="family"/> (fontconfig lists a face's family names with commas).</summary>
    public bool IsFamily(string family) =>
        Family.Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase));

    public bool IsBold => Style.Contains("Bold", StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Picks the interface font. fontconfig answers every question with some font, quietly another
/// family when the asked one is missing, so each answer is checked against the family asked for;
/// only when none of the families the layout was made for is installed does the game take the
/// system's sans-serif face, and says which.
/// </summary>
public static class FontChoice
{
    /// <summary>The families the interface is laid out for, best first (the later ones have close widths).</summary>
    public static readonly string[] LaidOutFor = { "DejaVu Sans", "Bitstream Vera Sans", "Verdana" };

    /// <summary>
    /// The regular and bold faces of the first of <paramref name="families"/> that is installed, else
    /// of the system's sans-serif font with one log line naming it; (null, null) when fontconfig names
    /// nothing. Bold is null when the family has no bold face.
    /// </summary>
    public static (FontMatch? Regular, FontMatch? Bold) Choose(IReadOnlyList<string> families)
    {
        foreach (var family in families)
        {
            var regular = Match(family);
            if (regular == null || !regular.IsFamily(family)) continue;
            return (regular, BoldOf(family));
        }

        var fallback = Match("sans-serif");
        if (fallback == null) return (null, null);
        string used = fallback.Family.Split(',')[0].Trim();
        Log.Write("Font: none of " + string.Join(", ", families) + " is installed; using " + used + " (" + fallback.File
            + "), so some texts may sit differently in their boxes");
        return (fallback, BoldOf(used));
    }

    private static FontMatch? BoldOf(string family)
    {
        var bold = Match(family + ":bold");
        return bold != null && bold.IsFamily(family) && bold.IsBold ? bold : null;
    }

    /// <summary>fontconfig's best match for a pattern; null when fontconfig is missing or names no readable file.</summary>
    public static FontMatch? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}\n%{style}\n%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var lines = p.StandardOutput.ReadToEnd().Split('\n');
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0 || lines.Length < 3) return null;
            string file = lines[2].Trim();
            return file.Length > 0 && File.Exists(file) ? new FontMatch(lines[0].Trim(), lines[1].Trim(), file) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
