/*
 * Runs install.sh and uninstall.sh as a user would and checks the files they make, move, keep and
 * remove. PublishedStandIn makes the folder to install from, and Sh or ShOnBus runs a script with
 * its home, data folder and session bus pointed into the test's own folder, so the real desktop is
 * not touched. ReadEntry, Unescape and ExecArguments then decode the desktop entry strictly, so a
 * quoting mistake shows up as a wrong path or a failed assertion. DebianPackageTests also uses
 * PublishedStandIn and Repo.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Raylib_cs;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Testing;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// The Linux install script and its uninstall counterpart, run on a stand-in for a published
/// folder whose executable is the built game, into a folder whose name needs quoting.
/// </summary>
public sealed class InstallTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vintoska-install-" + Guid.NewGuid().ToString("N"));

    public InstallTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The space in the name is deliberate: a script that leaves this path unquoted breaks on it.
    /// </summary>
    private string DataHome => Path.Combine(_root, "xdg data");

    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void Install_writes_an_entry_that_starts_the_installed_game_and_uninstall_removes_it_and_the_reminder_but_keeps_the_save()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the install script is for Linux");
        string published = PublishedStandIn();
        // The name holds a space, a dollar sign, both kinds of quote, backticks and a backslash,
        // which have a meaning of their own in the shell, in an Exec line or in both.
        string app = Path.Combine(_root, "My Games", "vin$toska \"it's\" `x` \\b");
        string save = Path.Combine(DataHome, "vintoska", "settings.db");
        // The save is there before the install, so the last assertion covers both scripts.
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "the player's progress");

        var (exit, output) = Sh(Script("install.sh"), "--from", published, "--prefix", app);
        Assert.True(exit == 0, output);

        string entryPath = Path.Combine(DataHome, "applications", AppIdentity.Id + ".desktop");
        var entry = ReadEntry(entryPath);
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Vintoska", entry["Name"]);
        Assert.False(string.IsNullOrWhiteSpace(entry["Comment"]));
        Assert.Equal("false", entry["Terminal"]);
        Assert.Equal("Game;Simulation;", entry["Categories"]);
        // Exec names the installed executable, whatever the folder's name holds; the icon is looked up by name.
        string exe = Path.Combine(app, "Vintoska.Desktop");
        // Decoding must give exactly one argument. A path quoted wrongly would split at its space
        // or keep stray backslashes.
        Assert.Equal(new[] { exe }, ExecArguments(entry["Exec"]));
        // TryExec is a plain path and not a command line, so only the string escapes are undone.
        Assert.Equal(exe, Unescape(entry["TryExec"]));
        Assert.True(File.Exists(exe) && (File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) != 0, "no executable " + exe);
        Assert.Equal(AppIdentity.Id, entry["Icon"]);
        Assert.True(File.Exists(Path.Combine(DataHome, "metainfo", AppIdentity.Id + ".metainfo.xml")));

        var icons = AppIdentity.IconSizes.Select(size => (size, Path.Combine(DataHome, "icons", "hicolor", size + "x" + size, "apps", AppIdentity.Id + ".png"))).ToList();
        foreach (var (size, icon) in icons)
        {
            // The image lives in native memory, which the garbage collector does not free, so the
            // finally block unloads it even when an assertion fails.
            var png = Raylib.LoadImage(icon);
            try
            {
                Assert.Equal((size, size), (png.Width, png.Height));
                // Alpha runs from 0 to 255. The corner may be faintly tinted, up to 31, while the
                // centre must be fully opaque.
                Assert.True(Raylib.GetImageColor(png, 0, 0).A < 32, size + " px: the corner is not see-through");
                Assert.Equal(255, Raylib.GetImageColor(png, png.Width / 2, png.Height / 2).A);
            }
            finally { Raylib.UnloadImage(png); }
        }

        // A reminder is pending: with the system's timer where a user manager answers, and in the file.
        string kept = Path.Combine(DataHome, "vintoska", PendingReminderFile.FileName);
        File.WriteAllText(kept, "{}");
        // Where no private bus can be started, bus and systemd stay null: the uninstaller then
        // runs without a bus, and only the check of the timer call is left out.
        using var bus = PrivateBus.Unavailable() == null ? PrivateBus.Start() : null;
        var systemd = bus?.ServeSystemd();
        bus?.ServeNotifications();

        // The uninstaller travels with the game and finds its own folder.
        (exit, output) = ShOnBus(bus?.Address, Path.Combine(app, "uninstall.sh"));
        // The script was started from the installed folder without --prefix, so it had to work out
        // by itself which folder to remove.
        Assert.True(exit == 0, output);
        Assert.False(Directory.Exists(app), "the game's folder is still there");
        Assert.False(File.Exists(entryPath), "the desktop entry is still there");
        Assert.All(icons, i => Assert.False(File.Exists(i.Item2), "an icon is still there: " + i.Item2));
        Assert.False(File.Exists(Path.Combine(DataHome, "metainfo", AppIdentity.Id + ".metainfo.xml")));
        Assert.False(File.Exists(kept), "the kept reminder is still there");
        // Removing the kept file is not enough: a timer already handed to the user manager would
        // still fire, so it must be stopped there too.
        if (systemd != null) Assert.Contains(systemd.Calls, c => c.Member == "StopUnit" && c.Strings[0] == "vintoska-reminder.timer");
        Assert.Equal("the player's progress", File.ReadAllText(save));
    }

    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void The_game_goes_apart_from_the_save_and_an_install_inside_the_save_folder_is_moved_out()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the install script is for Linux");
        string published = PublishedStandIn();
        // What an earlier version left: the game inside the save's folder, its entry and icon.
        string old = Path.Combine(DataHome, "vintoska", "app");
        // Builds the old layout by hand: a marked game folder beside the save and a desktop entry
        // under the earlier name.
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, ".vintoska-app"), "");
        File.WriteAllText(Path.Combine(DataHome, "vintoska", "settings.db"), "the player's progress");
        Directory.CreateDirectory(Path.Combine(DataHome, "applications"));
        File.WriteAllText(Path.Combine(DataHome, "applications", "vintoska.desktop"), "[Desktop Entry]\n");

        // No --prefix is given, so the script picks its default folder below HOME, which ShOnBus
        // sets to "home" in the test's folder.
        var (exit, output) = Sh(Script("install.sh"), "--from", published);
        Assert.True(exit == 0, output);

        string app = Path.Combine(_root, "home", ".local", "lib", "vintoska");
        Assert.True(File.Exists(Path.Combine(app, "Vintoska.Desktop")), output);
        Assert.False(Directory.Exists(old), "the earlier install is still in the save's folder");
        Assert.False(File.Exists(Path.Combine(DataHome, "applications", "vintoska.desktop")));
        Assert.Equal("the player's progress", File.ReadAllText(Path.Combine(DataHome, "vintoska", "settings.db")));

        (exit, output) = Sh(Script("uninstall.sh"));
        Assert.True(exit == 0, output);
        Assert.False(Directory.Exists(app));
        // The whole folder is listed, so anything left beside the save fails the test, as does a
        // missing save.
        Assert.Equal(new[] { "settings.db" }, Directory.GetFileSystemEntries(Path.Combine(DataHome, "vintoska")).Select(Path.GetFileName));
    }

    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void Install_and_uninstall_leave_a_folder_that_is_not_a_vintoska_install_alone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the install script is for Linux");
        string published = PublishedStandIn();
        string foreign = Path.Combine(_root, "Documents");
        Directory.CreateDirectory(foreign);
        File.WriteAllText(Path.Combine(foreign, "letter.txt"), "keep me");

        var (exit, output) = Sh(Script("install.sh"), "--from", published, "--prefix", foreign);
        // The refusal has to be exit code 1 with the reason in the output, not just any failure.
        Assert.Equal(1, exit);
        Assert.Contains("holds no Vintoska install", output);
        (exit, output) = Sh(Script("uninstall.sh"), "--prefix", foreign);
        Assert.Equal(1, exit);
        // Listing the whole folder shows that nothing was added to it and nothing taken away.
        Assert.Equal(new[] { "letter.txt" }, Directory.GetFileSystemEntries(foreign).Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(DataHome, "applications", AppIdentity.Id + ".desktop")));
    }

    [Fact]
    public void Write_icon_into_a_folder_that_cannot_be_made_ends_with_1_and_says_why()
    {
        var error = new StringWriter();
        // On Linux, /proc takes no new folders even from root, so the write fails whatever rights
        // the tests run with.
        int exit = Vintoska.Desktop.WindowIcon.Write("/proc/vintoska-" + Guid.NewGuid().ToString("N") + "/icon.png", error);
        Assert.Equal(1, exit);
        Assert.StartsWith("vintoska: the icon could not be written to /proc/", error.ToString());
    }

    /// <summary>A published folder in miniature: its executable runs the game built beside the tests.</summary>
    [SupportedOSPlatform("linux")]
    private string PublishedStandIn() => PublishedStandIn(_root);

    /// <summary>
    /// Takes the root as an argument so that another test class can build the same folder inside
    /// its own.
    /// </summary>
    [SupportedOSPlatform("linux")]
    internal static string PublishedStandIn(string root)
    {
        string folder = Path.Combine(root, "published");
        Directory.CreateDirectory(folder);
        string dll = Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll");
        // Without this check, a missing build would show up only later, as a puzzling failure of
        // the script that starts it.
        Assert.True(File.Exists(dll), "the game is not built beside the tests: " + dll);
        string exe = Path.Combine(folder, "Vintoska.Desktop");
        // With exec the game replaces the shell, so its exit code is the one the caller sees, and
        // "$@" hands on each argument unsplit. The single quotes hold as long as neither path
        // contains one.
        File.WriteAllText(exe, "#!/bin/sh\nexec '" + WindowTest.Dotnet() + "' '" + dll + "' \"$@\"\n");
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    /// <summary>
    /// Climbs from the test output folder to the nearest folder that holds Vintoska.slnx, so the
    /// tests do not depend on the working directory.
    /// </summary>
    internal static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vintoska.slnx"))) dir = dir.Parent;
        // Parent is null above the file system's root, so null here means the tests run outside
        // the repository.
        Assert.NotNull(dir);
        return dir.FullName;
    }

    private static string Script(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vintoska.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "packaging", "linux", name);
    }

    /// <summary>Runs a script with the test's folders, on the session bus at <paramref name="bus"/> or on none.</summary>
    private (int Exit, string Output) Sh(string script, params string[] args) => ShOnBus(null, script, args);

    /// <summary>
    /// Gives the exit code and standard output followed by standard error, so lines of the two
    /// streams are not in the order they were written.
    /// </summary>
    private (int Exit, string Output) ShOnBus(string? bus, string script, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _root };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = DataHome;
        psi.Environment["HOME"] = Path.Combine(_root, "home");
        // A null value takes the variable out of the child's environment, so no window can open on
        // the display of whoever runs the tests.
        psi.Environment["DISPLAY"] = null;
        // Without a bus of the test's own, the address names a socket that does not exist.
        // Connecting then fails, and the session bus of the person running the tests is not
        // reached.
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus ?? "unix:path=" + Path.Combine(_root, "no-bus");
        // The user's own bus socket normally lies in this folder, so leaving the variable set
        // would offer a way round the address above.
        psi.Environment["XDG_RUNTIME_DIR"] = null;
        using var p = Process.Start(psi)!;
        // Read in the background so that a script with much to say on standard error cannot block
        // while standard output is being read.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), script + " did not finish");
        return (p.ExitCode, stdout + stderr.Result);
    }

    /// <summary>
    /// Reads an entry of a single group and fails on anything else: a second group header has no
    /// equals sign and is refused as a key.
    /// </summary>
    private static Dictionary<string, string> ReadEntry(string path)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        var keys = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0 && l[0] != '#'))
        {
            // Only the first equals sign separates, so a value may hold more of them. An index of
            // 0 would mean an empty key and is refused.
            int eq = line.IndexOf('=');
            Assert.True(eq > 0, "not a key: " + line);
            Assert.True(keys.TryAdd(line[..eq], line[(eq + 1)..]), "key given twice: " + line);
        }
        return keys;
    }

    /// <summary>The string escapes of a desktop entry value (\\ \s \n \t \r).</summary>
    private static string Unescape(string value)
    {
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            // A lone backslash at the very end has nothing to escape and is kept as it is.
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            char c = value[++i];
            // Any character without a meaning of its own stands for itself, which also turns a
            // doubled backslash into one.
            s.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
        }
        return s.ToString();
    }

    /// <summary>Splits an Exec value as the entry format has it: string escapes first, then quoted arguments.</summary>
    private static List<string> ExecArguments(string exec)
    {
        // The order matters, since a dollar sign is escaped twice in the file. There a\\$b stands
        // for a\$b after the string escapes and for a$b after the quoting; a backslash in a name
        // takes four in the file.
        string text = Unescape(exec);
        var args = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
            // Spaces between arguments are skipped one by one, so a run of them makes no empty
            // argument.
            if (text[i] == ' ') { i++; continue; }
            var arg = new StringBuilder();
            if (text[i] == '"')
            {
                for (i++; i < text.Length && text[i] != '"'; i++)
                {
                    // Inside quotes ", `, $ and \ must each be escaped with a backslash.
                    if (text[i] == '\\')
                    {
                        Assert.True(i + 1 < text.Length && "\"`$\\".Contains(text[i + 1]), "a stray backslash in Exec: " + exec);
                        i++;
                    }
                    else Assert.True(text[i] != '`' && text[i] != '$', "an unescaped " + text[i] + " in Exec: " + exec);
                    arg.Append(text[i]);
                }
                // The loop stops at the closing quote or at the end of the text; reaching the end
                // means the quote was left open.
                Assert.True(i < text.Length, "unclosed quote in Exec: " + exec);
                i++;
            }
            else
            {
                Assert.DoesNotContain(text[i], "\"`$\\");
                for (; i < text.Length && text[i] != ' '; i++) arg.Append(text[i]);
            }
            // In Exec a percent sign starts a field code and a literal one is doubled, so the pair
            // is folded back only after the quoting is undone.
            args.Add(arg.ToString().Replace("%%", "%"));
        }
        return args;
    }
}
