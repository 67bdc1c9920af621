using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace Vintoska.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    /// <summary>
    /// Both numbers feed the property defaults, the help text and Parse's fallback, so these stay
    /// in step; the example in ParseWindow's message is written out separately.
    /// </summary>
    public const int DefaultWidth = 1600;
    public const int DefaultHeight = 720;

    /// <summary>Frames a --screenshot run draws when --frames is not given.</summary>
    public const int ScreenshotDefaultFrames = 120;

    /// <summary>Frames a --headless run measures when --frames is not given.</summary>
    public const int HeadlessDefaultFrames = 600;

    public string? DataDir { get; init; }
    public string? Language { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>The size came from --window (it wins over the size the window had last time).</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>Quit after this many frames (null: run until the window is closed).</summary>
    public int? Frames { get; init; }

    /// <summary>Where the last frame is written as a PNG.</summary>
    public string? Screenshot { get; init; }

    /// <summary>
    /// In an object returned by Parse this is never true together with a Screenshot, because that
    /// pair is rejected.
    /// </summary>
    public bool Headless { get; init; }
    public bool Mute { get; init; }

    /// <summary>Every so often a frame that kept part of the last one is drawn whole too and the two compared (in the log).</summary>
    public bool CheckFrames { get; init; }

    /// <summary>Exit codes of the program.</summary>
    public const int ExitOk = 0, ExitStartFailed = 1, ExitUsage = 2;

    /// <summary>The game's version, set once in the build.</summary>
    public static string Version { get; } =
        typeof(Options).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Leave the system's scheduler alone: the return reminder is only kept in the data folder.</summary>
    public bool NoReminder { get; init; }

    /// <summary>The gold showcase's length in seconds instead of the shipped one (so a test need not sit through it).</summary>
    public int? ShowcaseSeconds { get; init; }

    /// <summary>Whose buttons the prompts name: null follows the device used last, else "keys" or "pad".</summary>
    public string? Prompts { get; init; }

    /// <summary>Write the game's icon to this PNG file and end (for installers).</summary>
    public string? WriteIcon { get; init; }

    /// <summary>The icon's size in pixels for --write-icon.</summary>
    public int IconSize { get; init; } = Presentation.GameIcon.DefaultSize;

    /// <summary>Smallest and largest --icon-size.</summary>
    public const int MinIconSize = 16, MaxIconSize = 1024;

    /// <summary>Show the return reminder now and end (what the system's timer runs).</summary>
    public bool ShowReminder { get; init; }

    /// <summary>Cancel the pending return reminder and end (what the uninstaller runs).</summary>
    public bool CancelReminder { get; init; }

    /// <summary>Print the manual page and end (for packagers).</summary>
    public bool ManPage { get; init; }

    /// <summary>
    /// Parses the arguments. Returns null with <paramref name="exitCode"/> set when the run ends
    /// here: 0 after --help or --version, 2 after a bad value (the message went to <paramref name="error"/>).
    /// </summary>
    public static Options? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var root = Command();
        Option<T> O<T>(string name) => (Option<T>)root.Options.Single(o => o.Name == name);
        var dataDir = O<string?>("--data-dir");
        var lang = O<string?>("--lang");
        var window = O<(int W, int H)?>("--window");
        var frames = O<int?>("--frames");
        var screenshot = O<string?>("--screenshot");
        var headless = O<bool>("--headless");
        var mute = O<bool>("--mute");
        var checkFrames = O<bool>("--check-frames");
        var noReminder = O<bool>("--no-reminder");
        var showcaseSeconds = O<int?>("--showcase-seconds");
        var prompts = O<string?>("--prompts");
        var writeIcon = O<string?>("--write-icon");
        var iconSize = O<int?>("--icon-size");
        var showReminder = O<bool>("--show-reminder");
        var cancelReminder = O<bool>("--cancel-reminder");
        var manPage = O<bool>("--man-page");

        var result = root.Parse(args);
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            exitCode = ExitOk;
            return null;
        }
        // The root command brings its own --version; it answers with the build's version and ends the run.
        var versionOption = root.Options.OfType<VersionOption>().Single();
        if (result.Errors.Count == 0 && result.GetResult(versionOption) != null)
        {
            output.WriteLine("vintoska " + Version);
            exitCode = ExitOk;
            return null;
        }
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine("vintoska: " + e.Message);
            error.WriteLine("Try --help for the options.");
            exitCode = ExitUsage;
            return null;
        }

        string? shot = result.GetValue(screenshot);
        if (shot != null && string.IsNullOrWhiteSpace(shot))
        {
            error.WriteLine("vintoska: --screenshot needs a file name.");
            exitCode = ExitUsage;
            return null;
        }
        string? icon = result.GetValue(writeIcon);
        if (icon != null && string.IsNullOrWhiteSpace(icon))
        {
            error.WriteLine("vintoska: --write-icon needs a file name.");
            exitCode = ExitUsage;
            return null;
        }
        int? size = result.GetValue(iconSize);
        if (size != null && icon == null)
        {
            error.WriteLine("vintoska: --icon-size goes with --write-icon.");
            exitCode = ExitUsage;
            return null;
        }
        bool isHeadless = result.GetValue(headless);
        if (shot != null && isHeadless)
        {
            error.WriteLine("vintoska: --screenshot needs a window; it cannot be combined with --headless.");
            exitCode = ExitUsage;
            return null;
        }

        int? frameCount = result.GetValue(frames);
        if (frameCount == null && shot != null) frameCount = ScreenshotDefaultFrames;
        if (frameCount == null && isHeadless) frameCount = HeadlessDefaultFrames;

        var givenSize = result.GetValue(window);
        var (w, h) = givenSize ?? (DefaultWidth, DefaultHeight);
        exitCode = ExitOk;
        return new Options
        {
            DataDir = result.GetValue(dataDir),
            Language = result.GetValue(lang),
            Width = w,
            Height = h,
            WindowSizeGiven = givenSize != null,
            Frames = frameCount,
            Screenshot = shot,
            Headless = isHeadless,
            Mute = result.GetValue(mute),
            CheckFrames = result.GetValue(checkFrames),
            NoReminder = result.GetValue(noReminder),
            ShowcaseSeconds = result.GetValue(showcaseSeconds),
            Prompts = result.GetValue(prompts) is "keys" or "pad" ? result.GetValue(prompts) : null,
            WriteIcon = icon,
            IconSize = size ?? Presentation.GameIcon.DefaultSize,
            ShowReminder = result.GetValue(showReminder),
            CancelReminder = result.GetValue(cancelReminder),
            ManPage = result.GetValue(manPage),
        };
    }

    /// <summary>The command line's options, with their help texts (the help and the manual page are made from them).</summary>
    public static RootCommand Command()
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "One folder for the saved game and the log (default: the save in $XDG_DATA_HOME/vintoska or ~/.local/share/vintoska, the log in $XDG_STATE_HOME/vintoska or ~/.local/state/vintoska)",
            HelpName = "DIR",
        };
        var lang = new Option<string?>("--lang")
        {
            Description = "Language code of the texts, e.g. de or fr (default: the system's; unknown codes show English)",
            HelpName = "CODE",
        };
        var window = new Option<(int W, int H)?>("--window")
        {
            Description = "Window size in pixels (default: " + DefaultWidth + "x" + DefaultHeight + ")",
            HelpName = "WxH",
            CustomParser = ParseWindow,
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after N frames",
            HelpName = "N",
            CustomParser = ParseFrames,
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write the last frame to FILE as PNG (implies --frames " + ScreenshotDefaultFrames + ")",
            HelpName = "FILE",
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run the game loop without a window and print frame times and allocations",
        };
        var mute = new Option<bool>("--mute")
        {
            Description = "Keep this run silent (the stored mute setting is left as it is)",
        };
        var checkFrames = new Option<bool>("--check-frames")
        {
            Description = "Every 20th frame that draws only what changed is drawn whole as well, and the log says how many pixels differ",
        };

        var noReminder = new Option<bool>("--no-reminder")
        {
            Description = "Schedule no return reminder with the system (it is only kept in the data folder)",
        };

        var prompts = new Option<string?>("--prompts")
        {
            Description = "Name the keys or the gamepad's buttons on screen: auto (the device used last, the default), keys or pad (for a handheld whose pad reaches the game as a keyboard)",
            HelpName = "auto|keys|pad",
            CustomParser = ParsePrompts,
        };

        var showcaseSeconds = new Option<int?>("--showcase-seconds")
        {
            Description = "Length of the gold showcase in seconds, 5 to 120 (default: the shipped length; Skip still comes at its own time, or at the end if that is sooner)",
            HelpName = "N",
            CustomParser = ParseShowcaseSeconds,
        };

        var writeIcon = new Option<string?>("--write-icon")
        {
            Description = "Write the game's icon to FILE as PNG and end (no window needed)",
            HelpName = "FILE",
        };
        var iconSize = new Option<int?>("--icon-size")
        {
            Description = "The size of the --write-icon picture in pixels, " + MinIconSize + " to " + MaxIconSize + " (default: " + Presentation.GameIcon.DefaultSize + ")",
            HelpName = "N",
            CustomParser = ParseIconSize,
        };
        var showReminder = new Option<bool>("--show-reminder")
        {
            Description = "Show the return reminder now through the desktop's notification service and end (what the reminder timer runs)",
        };
        var cancelReminder = new Option<bool>("--cancel-reminder")
        {
            Description = "Cancel the pending return reminder and end (the uninstaller runs this)",
        };
        var manPage = new Option<bool>("--man-page")
        {
            Description = "Print the manual page (troff) and end",
            Hidden = true,
        };

        var root = new RootCommand("Vintoska, an idle city-builder of four peoples.\n"
            + "Exit codes: 0 the game ran and ended normally, 1 it could not start (no display, no OpenGL 3.3, "
            + "a faulty content file, a screenshot, icon or reminder not written or shown), 2 a bad option or value.")
        {
            dataDir, lang, window, frames, screenshot, headless, mute, checkFrames, noReminder, showcaseSeconds, prompts, writeIcon, iconSize, showReminder, cancelReminder, manPage,
        };
        return root;
    }

    private static int? ParseIconSize(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= MinIconSize && n <= MaxIconSize) return n;
        r.AddError("--icon-size takes a whole number of pixels from " + MinIconSize + " to " + MaxIconSize + " (got '" + text + "').");
        return null;
    }

    /// <summary>
    /// The size returned after AddError is only a filler: the recorded error makes Parse stop
    /// before it reads the value.
    /// </summary>
    private static (int, int)? ParseWindow(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Exactly two parts are wanted: "1600X720" passes, while "1600" and "1600x720x2" get the
        // format message.
        var parts = text.Split('x', 'X');
        // NumberStyles.None takes digits alone, so signs and spaces fail. A number too large for
        // an int fails here as well and gets the format message, not the range one.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            // The limits are inclusive: 320x200 is accepted, 319x200 is out of range.
            if (w >= 320 && h >= 200 && w <= 16384 && h <= 16384) return (w, h);
            r.AddError("--window " + text + " is out of range: width 320 to 16384 and height 200 to 16384 pixels.");
            return (DefaultWidth, DefaultHeight);
        }
        r.AddError("--window takes WIDTHxHEIGHT in pixels, e.g. 1600x720 (got '" + text + "').");
        return (DefaultWidth, DefaultHeight);
    }

    private static string? ParsePrompts(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (text is "auto" or "keys" or "pad") return text;
        r.AddError("--prompts takes auto, keys or pad (got '" + text + "').");
        return null;
    }

    private static int? ParseShowcaseSeconds(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 5 and <= 120) return n;
        r.AddError("--showcase-seconds takes a whole number of seconds from 5 to 120 (got '" + text + "').");
        return null;
    }

    private static int? ParseFrames(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // A leading sign is allowed, so "+5" gives 5, while "-5" parses but fails the test above 0
        // and ends in the same message as "abc" or "0".
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n > 0) return n;
        r.AddError("--frames takes a whole number of frames above 0 (got '" + text + "').");
        return null;
    }
}
