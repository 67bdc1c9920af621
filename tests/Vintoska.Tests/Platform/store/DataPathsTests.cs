/*
 * Checks how DataPaths turns an optional override folder and the XDG variables into the data
 * folder and the log folder. Those variables belong to the whole process, so the fields capture
 * them before a test body runs, the theories overwrite both, and Dispose puts them back. A test
 * that sets another variable must save and restore it the same way.
 */
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Store;

public sealed class DataPathsTests : IDisposable
{
    private readonly string? _data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");

    public void Dispose()
    {
        // Setting null removes the variable, so one that was unset beforehand ends unset again.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _data);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", _state);
    }

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    [Theory]
    [InlineData("/srv/games/x", null, "/srv/games/x")]
    [InlineData("/srv/games/x", "/data", "/srv/games/x")]
    [InlineData(null, "/data", "/data/vintoska")]
    [InlineData("", "/data", "/data/vintoska")]
    [InlineData(null, null, "~/.local/share/vintoska")]
    [InlineData(null, "", "~/.local/share/vintoska")]
    [InlineData(null, "relative/dir", "~/.local/share/vintoska")]
    public void The_data_folder_is_the_override_then_xdg_then_home(string? overrideDir, string? xdg, string expected)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        // A value that must not leak into the result: the data folder may not be taken from the
        // state variable.
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", "/state");
        // The tilde is this test's own marker, expanded here because the home folder differs
        // between machines.
        string want = expected.StartsWith('~') ? Home + expected[1..] : expected;
        Assert.Equal(want, DataPaths.Resolve(overrideDir));
    }

    [Theory]
    [InlineData("/srv/games/x", "/state", "/srv/games/x")]
    [InlineData(null, "/state", "/state/vintoska")]
    [InlineData(null, null, "~/.local/state/vintoska")]
    [InlineData(null, "relative/dir", "~/.local/state/vintoska")]
    public void The_log_lives_in_the_state_folder_unless_one_folder_is_given_for_both(string? overrideDir, string? xdg, string expected)
    {
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", xdg);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/data");
        string want = expected.StartsWith('~') ? Home + expected[1..] : expected;
        Assert.Equal(want, DataPaths.ResolveLogFolder(overrideDir));
        // Without an override the two must differ, as /state/vintoska and /data/vintoska do.
        Assert.Equal(overrideDir != null, DataPaths.ResolveLogFolder(overrideDir) == DataPaths.Resolve(overrideDir));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        // Unlike a relative XDG value, which is ignored, a relative override counts from the
        // current directory.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataPaths.Resolve("saves"));
    }
}
