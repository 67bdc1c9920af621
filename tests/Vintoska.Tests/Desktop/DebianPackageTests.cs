/*
 * Builds the Debian package by running its shell script and reads the result back with dpkg-deb.
 * It also checks the software-centre record, the desktop entry and the manual page, which need no
 * package. The published folder and the repository root come from InstallTests. A test that needs
 * an outside tool asks Which for it first and is skipped where the tool is missing. Programs run
 * through RunApart, which keeps the two output streams separate, or through Run, which joins them
 * when only the text matters.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Xml.Linq;
using Vintoska.Desktop;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// The Debian package, built by its script from a stand-in for the published folder, and the records
/// it carries. Installing it into a fresh Debian root is the CI step packaging/debian/test-in-debian.sh.
/// </summary>
public sealed class DebianPackageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID keeps cases from seeing
    /// each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vintoska-deb-" + Guid.NewGuid().ToString("N"));

    public DebianPackageTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, because a failed clean-up must not turn
        // a passed test into a failure.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Linux(string file) => Path.Combine(InstallTests.Repo(), "packaging", "linux", file);

    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void The_package_holds_the_program_launcher_entry_icons_record_and_manual_under_the_games_id()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a Debian package is built on Linux");
        Skip.If(Which("dpkg-deb") == null, "dpkg-deb is not installed");
        string published = InstallTests.PublishedStandIn(_root);
        // The streams stay apart here because standard output is used below as the path of the
        // package. Both are joined only for the failure message.
        var (exit, output, said) = RunApart("sh", Path.Combine(InstallTests.Repo(), "packaging", "debian", "build-deb.sh"), "--from", published, "--out", Path.Combine(_root, "out"));
        Assert.True(exit == 0, output + said);
        string deb = output.Trim();
        // The whole of standard output must be this one path, so a progress line printed there by
        // the script would fail the test.
        Assert.Equal(Path.Combine(_root, "out", "vintoska_" + Options.Version + "_amd64.deb"), deb);

        // Asked for several fields, dpkg-deb prints each as "Name: value", which is why the label
        // is part of the expected text.
        var (_, fields) = Run("dpkg-deb", "-f", deb, "Package", "Version", "Architecture", "Section", "Depends");
        Assert.Contains("Package: vintoska", fields);
        Assert.Contains("Version: " + Options.Version, fields);
        Assert.Contains("Architecture: amd64", fields);
        Assert.Contains("Section: games", fields);
        // The bar after libicu72 and libssl3 requires that an alternative follows, so another
        // version of the library can satisfy the dependency.
        foreach (var needed in new[] { "libicu72 |", "libssl3 |", "libgl1", "libasound2 | libasound2t64", "libx11-6" }) Assert.Contains(needed, fields);

        var (_, listing) = Run("dpkg-deb", "-c", deb);
        // A listing line reads like tar's: mode, owner/group, size, date, time, path. Index 5 is
        // therefore the path, and for a symbolic link "->" and the target follow it. Splitting at
        // spaces relies on the packaged paths having none.
        var entries = listing.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.All(entries, e => Assert.Equal("root/root", e[1]));
        var paths = entries.Select(e => e[5]).ToHashSet();
        string id = AppIdentity.Id;
        foreach (var path in new[]
        {
            "./usr/lib/vintoska/Vintoska.Desktop", "./usr/share/applications/" + id + ".desktop", "./usr/share/metainfo/" + id + ".metainfo.xml",
            "./usr/share/man/man6/vintoska.6.gz", "./usr/share/doc/vintoska/copyright", "./usr/share/doc/vintoska/changelog.gz",
        }) Assert.Contains(path, paths);
        foreach (int size in AppIdentity.IconSizes) Assert.Contains("./usr/share/icons/hicolor/" + size + "x" + size + "/apps/" + id + ".png", paths);
        // Single fails when the launcher is missing as well as when it is listed twice.
        var launcher = entries.Single(e => e[5] == "./usr/bin/vintoska");
        Assert.StartsWith("l", launcher[0]);
        // The link is relative: from /usr/bin, ../lib/vintoska leads to /usr/lib/vintoska. The
        // last field of a link's line is its target.
        Assert.Equal("../lib/vintoska/Vintoska.Desktop", launcher[^1]);
        Assert.StartsWith("-rwxr-xr-x", entries.Single(e => e[5] == "./usr/lib/vintoska/Vintoska.Desktop")[0]);
    }

    [Fact]
    public void The_software_centre_record_names_the_entry_the_icon_and_this_version()
    {
        XNamespace none = "";
        var component = XDocument.Load(Linux(AppIdentity.Id + ".metainfo.xml")).Root!;
        Assert.Equal(AppIdentity.Id, component.Element(none + "id")!.Value);
        Assert.Equal(AppIdentity.Id + ".desktop", component.Element("launchable")!.Value);
        Assert.Equal(AppIdentity.Id, component.Element("icon")!.Value);
        // The newest release first, and it is the version being built.
        Assert.Equal(Options.Version, component.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        // A missing caption gives null, which counts as blank and fails the assertion instead of
        // throwing.
        Assert.All(component.Element("screenshots")!.Elements("screenshot"), s => Assert.False(string.IsNullOrWhiteSpace(s.Element("caption")?.Value)));
        Assert.NotNull(component.Element("content_rating"));
        // The lines are compared whole, so an Icon key with a path or a file suffix does not
        // match.
        Assert.Contains("Icon=" + AppIdentity.Id, File.ReadAllLines(Linux(AppIdentity.Id + ".desktop")));
    }

    [SkippableTheory]
    [InlineData("appstreamcli", "validate", "--no-net", ".metainfo.xml")]
    [InlineData("desktop-file-validate", null, null, ".desktop")]
    public void The_records_pass_the_desktops_own_checks(string tool, string? verb, string? flag, string suffix)
    {
        Skip.If(Which(tool) == null, tool + " is not installed");
        // OfType drops the nulls, so desktop-file-validate gets only the file, while appstreamcli
        // gets validate, --no-net and the file.
        var args = new[] { verb, flag, Linux(AppIdentity.Id + suffix) }.OfType<string>().ToArray();
        var (exit, output) = Run(tool, args);
        Assert.True(exit == 0, output);
        // The text is searched as well as the exit code, so a warning fails the test even when the
        // tool ends with 0.
        Assert.DoesNotContain("W:", output);
        Assert.DoesNotContain("E:", output);
    }

    [Fact]
    public void The_manual_page_has_every_option_of_the_help()
    {
        string page = ManPage.Text();
        Assert.StartsWith(".TH VINTOSKA 6 ", page);
        // The page writes a hyphen as \- and sets names in bold, so --icon-size is looked for as
        // \fB\-\-icon\-size\fR.
        foreach (var option in Options.Command().Options.Where(o => !o.Hidden))
            Assert.Contains("\\fB" + option.Name.Replace("-", "\\-") + "\\fR", page);
        // The --man-page option must stay out of both the page and the help.
        Assert.DoesNotContain("man\\-page", page);
        var help = new StringWriter();
        Options.Parse(new[] { "--help" }, help, new StringWriter(), out _);
        Assert.Contains("--icon-size", help.ToString());
        Assert.DoesNotContain("--man-page", help.ToString());
    }

    /// <summary>
    /// Gives the full path in the first PATH folder that holds the name, or null. An unset PATH
    /// counts as empty and finds nothing.
    /// </summary>
    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static (int Exit, string Output) Run(string program, params string[] args)
    {
        var (exit, stdout, stderr) = RunApart(program, args);
        return (exit, stdout + stderr);
    }

    private static (int Exit, string Stdout, string Stderr) RunApart(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Read one
        // after the other, a program that filled the error pipe would block, and the test would
        // wait for it without end.
        var err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(180_000), program + " did not finish");
        return (p.ExitCode, stdout, err.Result);
    }
}
