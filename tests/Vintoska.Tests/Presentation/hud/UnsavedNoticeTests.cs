using System.Globalization;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.City;
using Vintoska.Tests.Store;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>A run that cannot save says so in the game for as long as it lasts, and saves everything once it can.</summary>
public sealed class UnsavedNoticeTests : IDisposable
{
    private const string Banner = "Main Canvas/HudButtons/UnsavedNotice/Banner";
    private readonly StoreFolder _folder = new();

    public UnsavedNoticeTests() => Log.ClearCaptured();

    public void Dispose() => _folder.Dispose();

    public enum Blocked { FolderInItsPlace, DanglingLink }

    [Theory]
    [InlineData(Blocked.FolderInItsPlace)]
    [InlineData(Blocked.DanglingLink)]
    public void The_notice_lasts_while_nothing_is_saved_and_goes_once_everything_held_is_written(Blocked how)
    {
        string game = Path.Combine(_folder.Path, "game");
        Directory.CreateDirectory(game);
        string storeFile = Path.Combine(game, DataPaths.StoreFileName);
        string missingDisk = Path.Combine(_folder.Path, "disk-not-mounted");
        if (how == Blocked.FolderInItsPlace) Directory.CreateDirectory(storeFile);
        else File.CreateSymbolicLink(storeFile, Path.Combine(missingDisk, "settings.db"));

        var time = new ManualTime();
        using var city = new CityRun(folder: game, storeTime: time);
        Assert.False(city.Run.Store.IsPersistent);
        city.Buy(city.PadWhere(nearWater: false), 1);
        city.Host.Advance(40);

        var banner = city.Host.Find(Banner);
        Assert.True(banner.ActiveInHierarchy, "no notice while nothing is saved");
        string shown = banner.Find("Text")!.GetComponent<TextLabel>()!.Text;
        Assert.Equal("Progress is not being saved: the save file cannot be opened (" + SaveTransferPanel.Shown(game) + ")", shown);

        // It lasts: minutes later, with the store trying again and failing, it is still there.
        time.Advance(TimeSpan.FromSeconds(30));
        city.Host.Advance(120);
        Assert.True(banner.ActiveInHierarchy);

        // A panel opened over it hides it; closing the panel brings it back.
        city.Host.PressButton("Main Canvas/HudButtons/SettingsButton");
        city.Host.Frame();
        Assert.False(banner.ActiveInHierarchy);
        city.Host.PressKey(Key.Escape);
        city.Host.Frame(2);
        Assert.True(banner.ActiveInHierarchy);

        // The way to the disk comes back.
        if (how == Blocked.FolderInItsPlace) Directory.Delete(storeFile);
        else Directory.CreateDirectory(missingDisk);
        time.Advance(SqliteSettingsStore.RetryInterval);
        city.Host.Frame();
        time.Advance(TimeSpan.FromSeconds(2));
        city.Host.Frame(2);
        Assert.True(city.Run.Store.IsPersistent);
        Assert.Null(city.Run.Store.NotSavingReason);
        Assert.False(banner.ActiveInHierarchy, "the notice stayed after saving came back");
        Assert.False(city.Run.Store.HasPendingChanges);

        // Everything this run held is on the disk: a fresh start plays on from it.
        double gold = city.Gm.totalGold;
        var placed = city.Pads.Count(p => p.PlacedBuilding != null);
        Assert.True(placed > 0);
        city.Restart();
        Assert.Equal(gold, city.Gm.totalGold, 0);
        Assert.Equal(placed, city.Pads.Count(p => p.PlacedBuilding != null));
        Assert.False(city.Host.Find(Banner).ActiveInHierarchy);
        Assert.Contains(Log.Lines, l => l.Contains("can be written again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disk_that_fills_up_mid_run_is_told_and_what_waits_is_saved_when_space_comes_back()
    {
        var time = new ManualTime();
        using var city = new CityRun(folder: Path.Combine(_folder.Path, "game"), storeTime: time);
        var store = city.Run.Store;
        var conn = store.ConnectionForTests!;
        // SQLite's page limit stands in for the disk: the file may not grow past what it has now.
        long pages = Pragma(conn, "PRAGMA page_count");
        Pragma(conn, "PRAGMA max_page_count = " + (pages + 1));
        for (int i = 0; i < 3000; i++) store.SetString("filler" + i, new string('f', 100));
        time.Advance(TimeSpan.FromSeconds(2));
        city.Host.Frame(2);
        Assert.Equal("the disk is full", store.NotSavingReason);
        var banner = city.Host.Find(Banner);
        Assert.True(banner.ActiveInHierarchy);
        Assert.StartsWith("Progress is not being saved: the disk is full (", banner.Find("Text")!.GetComponent<TextLabel>()!.Text);

        // Space is freed: the next commit writes everything that waited, and the notice goes.
        Pragma(conn, "PRAGMA max_page_count = 1000000");
        time.Advance(TimeSpan.FromSeconds(2));
        city.Host.Frame(2);
        Assert.Null(store.NotSavingReason);
        Assert.False(store.HasPendingChanges);
        Assert.False(banner.ActiveInHierarchy);
        Assert.Equal(3000L, Pragma(conn, "SELECT count(*) FROM settings WHERE key LIKE 'filler%'"));
    }

    private static long Pragma(Microsoft.Data.Sqlite.SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }
}
