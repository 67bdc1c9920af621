/*
 * Checks the order in which DataPaths.Resolve looks for the data folder; XDG_DATA_HOME belongs to
 * the whole process, so its old value is kept in a field and restored by Dispose.
 */
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Store;

public sealed class DataPathsTests : IDisposable
{
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose() => Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// An override is used as given, with no folder added. An empty or relative variable counts as
    /// unset.
    /// </summary>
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
        // The leading ~ is notation of this test, replaced by the home folder of the machine it
        // runs on.
        string want = expected.StartsWith('~') ? Home + expected[1..] : expected;
        Assert.Equal(want, DataPaths.Resolve(overrideDir));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataPaths.Resolve("saves"));
    }
}
