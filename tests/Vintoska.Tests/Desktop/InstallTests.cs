/*
 * Runs the shell scripts for real and checks what they leave on disk. PublishedStandIn supplies
 * the folder to install from, Script finds the scripts in the source tree, and Sh runs them with
 * the home and data folders redirected under a temporary root, so the user's own menu entries and
 * saves stay out of it. The desktop entry is then read back by ReadEntry, Unescape and
 * ExecArguments, which apply the entry format's rules strictly, so that an entry with faulty
 * quoting fails here rather than in a desktop menu.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Raylib_cs;
using Vintoska.Presentation;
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
        // Leftover files must not turn a passed test into a failed one.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string DataHome => Path.Combine(_root, "xdg data");

    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void Install_writes_an_entry_that_starts_the_installed_game_and_uninstall_removes_it_but_keeps_the_save()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the install script is for Linux");
        string published = PublishedStandIn();
        // The folder's name holds a space, a dollar sign, both kinds of quote, backticks and a
        // backslash, which a shell or an Exec line treats specially. In C# the last part is a
        // backslash followed by b, not a backspace.
        string app = Path.Combine(_root, "My Games", "vin$toska \"it's\" `x` \\b");
        string save = Path.Combine(DataHome, "vintoska", "settings.db");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        // Written before the install, in the same data folder that receives the entry and the
        // icon, so an uninstall that cleared too much would take it along.
        File.WriteAllText(save, "the player's progress");

        var (exit, output) = Sh(Script("install.sh"), "--from", published, "--prefix", app);
        Assert.True(exit == 0, output);

        string entryPath = Path.Combine(DataHome, "applications", "vintoska.desktop");
        var entry = ReadEntry(entryPath);
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Vintoska", entry["Name"]);
        Assert.False(string.IsNullOrWhiteSpace(entry["Comment"]));
        Assert.Equal("false", entry["Terminal"]);
        Assert.Equal("Game;Simulation;", entry["Categories"]);
        // Exec names the installed executable, whatever the folder's name holds.
        string exe = Path.Combine(app, "Vintoska.Desktop");
        // Exactly one argument is expected: a space left unquoted would split the path into
        // several.
        Assert.Equal(new[] { exe }, ExecArguments(entry["Exec"]));
        Assert.True(File.Exists(exe) && (File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) != 0, "no executable " + exe);

        // Icon is a plain string value, so only the string escapes apply and not the quoting rules
        // of Exec.
        string icon = Unescape(entry["Icon"]);
        Assert.Equal(Path.Combine(DataHome, "icons", "hicolor", "256x256", "apps", "vintoska.png"), icon);
        var png = Raylib.LoadImage(icon);
        try
        {
            Assert.Equal((GameIcon.DefaultSize, GameIcon.DefaultSize), (png.Width, png.Height));
            // A transparent corner and an opaque centre show that a picture with alpha was drawn,
            // not a blank or filled square.
            Assert.Equal(0, Raylib.GetImageColor(png, 0, 0).A);
            Assert.Equal(255, Raylib.GetImageColor(png, png.Width / 2, png.Height / 2).A);
        }
        finally { Raylib.UnloadImage(png); }

        // The uninstaller travels with the game and finds its own folder.
        (exit, output) = Sh(Path.Combine(app, "uninstall.sh"));
        Assert.True(exit == 0, output);
        Assert.False(Directory.Exists(app), "the game's folder is still there");
        Assert.False(File.Exists(entryPath), "the desktop entry is still there");
        Assert.False(File.Exists(icon), "the icon is still there");
        Assert.Equal("the player's progress", File.ReadAllText(save));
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

        // The folder exists and holds someone's file, so install must refuse it before copying
        // anything; the directory listing below would reveal any file left behind.
        var (exit, output) = Sh(Script("install.sh"), "--from", published, "--prefix", foreign);
        Assert.Equal(1, exit);
        Assert.Contains("holds no Vintoska install", output);
        (exit, output) = Sh(Script("uninstall.sh"), "--prefix", foreign);
        Assert.Equal(1, exit);
        Assert.Equal(new[] { "letter.txt" }, Directory.GetFileSystemEntries(foreign).Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(DataHome, "applications", "vintoska.desktop")));
    }

    /// <summary>
    /// /proc accepts no new folders, even from root, so the failure does not depend on who runs the
    /// tests.
    /// </summary>
    [Fact]
    public void Write_icon_into_a_folder_that_cannot_be_made_ends_with_1_and_says_why()
    {
        var error = new StringWriter();
        int exit = Vintoska.Desktop.WindowIcon.Write("/proc/vintoska-" + Guid.NewGuid().ToString("N") + "/icon.png", error);
        Assert.Equal(1, exit);
        Assert.StartsWith("vintoska: the icon could not be written to /proc/", error.ToString());
    }

    /// <summary>A published folder in miniature: its executable runs the game built beside the tests.</summary>
    [SupportedOSPlatform("linux")]
    private string PublishedStandIn()
    {
        string folder = Path.Combine(_root, "published");
        Directory.CreateDirectory(folder);
        string dll = Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll");
        Assert.True(File.Exists(dll), "the game is not built beside the tests: " + dll);
        string exe = Path.Combine(folder, "Vintoska.Desktop");
        // With exec the game replaces the shell, so its exit code reaches the caller directly, and
        // "$@" passes each argument on unsplit. The two paths are in single quotes and so must not
        // contain one.
        File.WriteAllText(exe, "#!/bin/sh\nexec '" + WindowTest.Dotnet() + "' '" + dll + "' \"$@\"\n");
        // A newly written text file is not executable, and the installed copy is checked for that
        // bit.
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    /// <summary>
    /// Climbs from the test binaries to the folder with the solution file, so the scripts are found
    /// whatever the depth of the build output. Reaching the root of the disk without it fails the
    /// assertion.
    /// </summary>
    private static string Script(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vintoska.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "packaging", "linux", name);
    }

    private (int Exit, string Output) Sh(string script, params string[] args)
    {
        // Arguments go through ArgumentList, which keeps each one whole, so the odd folder name
        // reaches the script without any quoting here.
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _root };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = DataHome;
        psi.Environment["HOME"] = Path.Combine(_root, "home");
        // A null value leaves the variable out of the child's environment, so the scripts have to
        // work without a display.
        psi.Environment["DISPLAY"] = null;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang both sides once the script filled the pipe nobody was
        // reading.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), script + " did not finish");
        return (p.ExitCode, stdout + stderr.Result);
    }

    /// <summary>
    /// Reads an entry with a single group: a second group header has no equals sign and fails as
    /// "not a key". Blank lines and # comments are skipped, and values are returned still escaped.
    /// </summary>
    private static Dictionary<string, string> ReadEntry(string path)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        var keys = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0 && l[0] != '#'))
        {
            int eq = line.IndexOf('=');
            // Rejects both a line without an equals sign (-1) and one with an empty key (0). Only
            // the first sign splits the line, so a value may contain more.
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
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            char c = value[++i];
            s.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
        }
        return s.ToString();
    }

    /// <summary>Splits an Exec value as the entry format has it: string escapes first, then quoted arguments.</summary>
    private static List<string> ExecArguments(string exec)
    {
        // The two layers must be undone in this order. A dollar sign in a folder name is \$ inside
        // quotes, and the string layer doubles that backslash to \\$ in the file; Unescape gives
        // back \$, and the loop below leaves $. A literal backslash therefore takes four in the
        // file.
        string text = Unescape(exec);
        var args = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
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
                        // Steps onto the escaped character, so that an escaped quote is appended
                        // below and does not end the argument.
                        i++;
                    }
                    else Assert.True(text[i] != '`' && text[i] != '$', "an unescaped " + text[i] + " in Exec: " + exec);
                    arg.Append(text[i]);
                }
                Assert.True(i < text.Length, "unclosed quote in Exec: " + exec);
                // Moves past the closing quote, which would otherwise be read as the opening of
                // another argument.
                i++;
            }
            else
            {
                Assert.DoesNotContain(text[i], "\"`$\\");
                for (; i < text.Length && text[i] != ' '; i++) arg.Append(text[i]);
            }
            // A percent sign introduces a field code in Exec, so a literal one is written twice.
            args.Add(arg.ToString().Replace("%%", "%"));
        }
        return args;
    }
}
