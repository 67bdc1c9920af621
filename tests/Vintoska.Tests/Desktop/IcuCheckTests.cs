/*
 * Checks how the ICU library is looked for: first with a pretend loader, so the answer does not
 * depend on the machine, then with the real check on a Linux machine that has the library, where
 * the invariant-culture switch must stay off.
 */
using Vintoska.Desktop;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>The check for the ICU library, which must not itself use a culture.</summary>
public sealed class IcuCheckTests
{
    [Fact]
    public void The_names_probed_are_those_the_runtime_loads_and_none_is_found_where_nothing_loads()
    {
        var names = IcuCheck.Candidates().ToList();
        Assert.Contains("libicuuc.so.72", names);
        Assert.Contains("libicuuc.so.50", names);
        Assert.Contains("libicuuc.so.255", names);
        Assert.Equal(names.Count, names.Distinct().Count());
        // The function passed in takes the place of loading a library by name: one refuses every
        // name, the other accepts a single version.
        Assert.False(IcuCheck.IsPresent(_ => false));
        Assert.True(IcuCheck.IsPresent(n => n == "libicuuc.so.76"));
    }

    [SkippableFact]
    public void On_a_machine_with_icu_the_game_keeps_the_users_formats()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the check is made on Linux only");
        bool installed = new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib" }
            .Any(d => Directory.Exists(d) && Directory.EnumerateFiles(d, "libicuuc.so.*").Any());
        Skip.IfNot(installed, "no ICU on this machine");
        Assert.Null(IcuCheck.UseInvariantWhereMissing());
        // A switch that was never set and one set to false both count as off.
        Assert.False(AppContext.TryGetSwitch(IcuCheck.InvariantSwitch, out bool on) && on);
    }
}
