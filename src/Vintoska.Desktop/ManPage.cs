/*
 * Builds the manual page as one troff string and writes it to the caller's writer. Write is the
 * way in for --man-page; Text puts the sections together in page order. Only the options section
 * and the version are read from Options; the other sections are fixed prose with their troff
 * escapes typed by hand. Strings from the option definitions pass through Escape, or through Line
 * where they begin an output line, before they are appended.
 */
using System.CommandLine;
using System.Text;

namespace Vintoska.Desktop;

/// <summary>The manual page vintoska(6), made from the command line's own options so the two never drift apart.</summary>
public static class ManPage
{
    public static int Write(TextWriter output)
    {
        output.Write(Text());
        return Options.ExitOk;
    }

    public static string Text()
    {
        var s = new StringBuilder();
        s.Append(".TH VINTOSKA 6 \"\" \"vintoska ").Append(Escape(Options.Version)).Append("\" \"Games\"\n");
        s.Append(".SH NAME\nvintoska \\- an idle city\\-builder of four peoples in twelve cities\n");
        s.Append(".SH SYNOPSIS\n.B vintoska\n.RI [ options ]\n");
        s.Append(".SH DESCRIPTION\n");
        s.Append("Vintoska is a single\\-player idle city\\-builder drawn in a desktop window. ");
        s.Append("The player grows the cities of the Human, Orc, Undead and Elven peoples: buildings earn gold on their own clocks, ");
        s.Append("upgrades and prestige raise their income, and a world map joins the twelve cities. ");
        s.Append("Progress is saved as it is made; time away earns a share of the income.\n");
        s.Append(".SH OPTIONS\n");
        // Hidden options, such as --man-page itself, stay out of the page.
        foreach (var option in Options.Command().Options.Where(o => !o.Hidden))
        {
            // Slash forms such as /h are dropped. False sorts before true, so short names come
            // before those with two hyphens: -h, then --help.
            var names = new[] { option.Name }.Concat(option.Aliases).Distinct().Where(n => n.StartsWith('-')).OrderBy(n => n.StartsWith("--", StringComparison.Ordinal));
            s.Append(".TP\n");
            // Only the name is escaped, since the font switches need their backslashes: --lang
            // becomes \fB\-\-lang\fR.
            s.Append(string.Join(", ", names.Select(n => "\\fB" + Escape(n) + "\\fR")));
            if (option.HelpName is { } value) s.Append(" \\fI").Append(Escape(value)).Append("\\fR");
            s.Append('\n').Append(Line(option.Description ?? "")).Append('\n');
        }
        // These codes are typed out, so a change to the Exit constants in Options must be repeated
        // here.
        s.Append(".SH EXIT STATUS\n");
        s.Append(".TP\n.B 0\nThe game ran and ended normally, also after \\fB\\-\\-help\\fR and \\fB\\-\\-version\\fR.\n");
        s.Append(".TP\n.B 1\nIt could not start (no display, no OpenGL 3.3, a faulty content file), or a screenshot or icon could not be written, or the reminder could not be shown.\n");
        s.Append(".TP\n.B 2\nA bad option or value.\n");
        s.Append(".SH FILES\n");
        s.Append(".TP\n.I $XDG_DATA_HOME/vintoska/settings.db\nThe saved game (else under \\fI~/.local/share\\fR), with its backups in \\fIbackups/\\fR beside it.\n");
        s.Append(".TP\n.I $XDG_STATE_HOME/vintoska/vintoska.log\nThe log, one line a message (else under \\fI~/.local/state\\fR); with \\fB\\-\\-data\\-dir\\fR it is beside the save.\n");
        s.Append(".SH NOTES\n");
        s.Append("At every start the game replaces its return reminder, due two days later, with a systemd user timer where the session's user manager answers; ");
        s.Append("otherwise the reminder is only kept in \\fIreminder.json\\fR beside the save.\n");
        return s.ToString();
    }

    /// <summary>Text for a troff line: backslashes and hyphens escaped, and a line that would start with a control character kept as text.</summary>
    private static string Line(string text)
    {
        // Newlines become spaces because only the first character of the result is checked below.
        string escaped = Escape(text.Replace('\n', ' '));
        // The \& prefix goes on after escaping, or its own backslash would be escaped too.
        return escaped.StartsWith('.') || escaped.StartsWith('\'') ? "\\&" + escaped : escaped;
    }

    /// <summary>
    /// Backslashes go first; the other way round, the backslash added before a hyphen would itself
    /// turn into \e.
    /// </summary>
    private static string Escape(string text) => text.Replace("\\", "\\e").Replace("-", "\\-");
}
