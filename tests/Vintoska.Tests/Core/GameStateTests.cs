/*
 * Exercises the game manager's balances, its pay for time away, the idle stamps, the music and the
 * reset. Most tests open a GameRun over a settings store, press buttons by their scene path, let
 * frames pass and then read the manager and the panels. Restart reopens the game after a given
 * time away, which is what brings up the offline panel. A seeded folder must be written before the
 * run opens it, because the stored gold is read at the start. The tests of IdleSeconds need no
 * run: they set the three times on a bare GameManager.
 */
using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Game;

public class GameStateTests
{
    /// <summary>
    /// Looked up anew on each call, so after a Restart the answer comes from the scene then loaded,
    /// not from an object held from before.
    /// </summary>
    private static SceneObject Welcome(GameRun run) => run.Host.Find("Main Canvas/Welcome");
    private static SceneObject IdlePanel(GameRun run) => run.Host.Find("Main Canvas/IdlePanel");

    [Fact]
    public void A_new_player_gets_the_start_gold_and_the_gift_which_a_restart_keeps()
    {
        using var run = new GameRun();
        Assert.Equal(1000, run.Gm.totalGold);
        Assert.True(Welcome(run).ActiveSelf);
        Assert.False(IdlePanel(run).ActiveSelf);

        run.Host.PressButton("Main Canvas/Welcome/Gift");
        // 1000 to start with and 100000 from the gift.
        Assert.Equal(101000, run.Gm.totalGold);
        Assert.False(Welcome(run).ActiveSelf);

        run.Restart(TimeSpan.FromMinutes(1));
        Assert.Equal(101000, run.Gm.totalGold);
        Assert.False(Welcome(run).ActiveSelf);
        // Without income the time away earned nothing: no offline panel to collect it.
        Assert.False(IdlePanel(run).ActiveSelf);
        Assert.Equal(101000, run.Gm.totalGold);
        Assert.False(run.Gm.uiOpen);
    }

    [Fact]
    public void A_second_game_state_in_a_later_scene_changes_nothing()
    {
        using var run = new GameRun();
        var first = run.Gm;
        // Values that no start produces, so a manager that reloaded or replaced the first one
        // would show.
        first.totalGold = 5555;
        first.crystals = 7;
        run.Host.Engine.LoadScene(1);
        run.Host.Frame(3);
        Assert.Same(first, GameManager.instance);
        Assert.Equal(5555, first.totalGold);
        Assert.Equal(7, first.crystals);
        Assert.False(first.IsDestroyed);
        // Destroyed managers are filtered out: the rule is one live manager, whatever else FindAll
        // still lists.
        Assert.Single(run.Host.Engine.FindAll<GameManager>(), g => !g.IsDestroyed);
    }

    [Fact]
    public void Only_the_stored_gold_is_loaded_and_the_other_totals_start_at_zero()
    {
        // A fresh GUID gives each test its own folder, so no store is shared between tests.
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        GameRun.Seed(folder, s => s.SetString("Gold", "2.5"));
        using var run = new GameRun(folder: folder);
        Assert.Equal(2.5, run.Gm.totalGold);
        Assert.Equal(0, run.Gm.crystals);
        Assert.Equal(0, run.Gm.gold);
        Assert.Equal(0, run.Gm.population);
        Assert.Equal(0, run.Gm.totalPopulation);
    }

    [Fact]
    public void A_tampered_balance_reads_as_the_default_with_a_log_line_and_the_game_goes_on()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        GameRun.Seed(folder, s => { s.SetString("Gold", "12;DROP"); s.SetInt("Diamonds", 5); });
        Log.ClearCaptured();
        using var run = new GameRun(folder: folder);
        // The default for an unreadable balance is 0, not the 1000 that a store without any gold
        // starts with.
        Assert.Equal(0, run.Gm.totalGold);
        Assert.Equal(0, run.Gm.crystals);
        Assert.Contains(Log.Lines, l => l.Contains("Gold"));
        run.Host.Frame(10);
    }

    [Fact]
    public void A_time_away_that_brings_less_than_one_citizen_says_only_the_gold()
    {
        using var run = new GameRun();
        run.Host.PressButton("Main Canvas/Welcome/Gift");
        // 300 gold and 0.04 citizens a 3-second cycle; a minute away pays half: 3K and 0.4.
        StoredBuildings.Bought("HumanFishery1", "HumanCity1", 300, 0.04f, 3);
        run.Restart(TimeSpan.FromMinutes(1));

        var text = run.Host.Find("Main Canvas/IdlePanel/Holder/Message").GetComponent<TextLabel>()!.Text;
        // The citizens' half of the message is left out because 0.4 is less than one whole
        // citizen.
        Assert.Equal("Away 1 min\nWe've Collected: 3K for you whilst you were away.", text);
        run.Host.PressButton("Main Canvas/IdlePanel/Collect");
        // The fraction the message left out is still credited: 20 cycles of 0.04 make 0.8, and
        // half of that is 0.4.
        Assert.Equal(0.4, run.Gm.totalPopulation, 2);
    }

    [Fact]
    public void An_hour_away_pays_half_the_rate_per_second_once()
    {
        using var run = new GameRun();
        run.Host.PressButton("Main Canvas/Welcome/Gift");
        // 30 gold and 6 citizens a 3-second cycle: 10 and 2 a second.
        StoredBuildings.Bought("HumanFishery1", "HumanCity1", 30, 6, 3);
        run.Restart(TimeSpan.FromHours(1));

        Assert.True(IdlePanel(run).ActiveSelf);
        Assert.True(run.Gm.uiOpen);
        Assert.Equal(3600f, run.Gm.idleTimePast);
        var text = run.Host.Find("Main Canvas/IdlePanel/Holder/Message").GetComponent<TextLabel>()!.Text;
        // 3600 seconds at 10 gold and 2 citizens a second, halved, give 18000 and 3600.
        Assert.Equal("Away 1 h\nWe've Collected: 18K for you whilst you were away and 3.6K Citizens joined your Realm!", text);

        run.Host.PressButton("Main Canvas/IdlePanel/Collect");
        Assert.Equal(101000 + 18000, run.Gm.totalGold);
        Assert.Equal(3600, run.Gm.totalPopulation);
        Assert.False(IdlePanel(run).ActiveSelf);
        Assert.False(run.Gm.uiOpen);
        // Collecting removes both stamps, so the same absence cannot be read from the store again.
        Assert.False(PlayerPrefsManager.HasKey("IdleDayTime"));
        Assert.False(PlayerPrefsManager.HasKey("IdleWeekTime"));

        // A second press of the (hidden) button's action credits nothing more.
        run.Gm.IdleCollectionButton();
        Assert.Equal(119000, run.Gm.totalGold);

        // The next return is measured from the last quit, not from the collection.
        run.Restart(TimeSpan.FromSeconds(5));
        run.Host.PressButton("Main Canvas/IdlePanel/Collect");
        // Five seconds at 10 a second, halved, add 25. Had the earlier hour still counted, another
        // 18000 would be here.
        Assert.Equal(119000 + 10 * 5 * 0.5, run.Gm.totalGold);
    }

    [Theory]
    [InlineData(7 * 24 * 3600.0, 432000f, true)]
    [InlineData(1.5, 2f, false)]
    [InlineData(2.5, 2f, false)]
    [InlineData(-3600.0, 0f, false)]
    public void Time_away_is_whole_seconds_capped_at_five_days_and_never_negative(double secondsAway, float expected, bool capped)
    {
        var gm = new GameManager();
        var left = new DateTime(2026, 12, 1, 12, 0, 0);
        gm.lastPlayTime = left;
        // The week stamp lies five days after the leaving time: it marks the moment the cap is
        // reached, not a second start.
        gm.lastWeekPlayTime = left.AddDays(5);
        gm.currentTime = left.AddSeconds(secondsAway);
        Assert.Equal(expected, gm.IdleSeconds());
        // Seven days away pass the week stamp, so the capped 432000 lands in idleWeekPast; shorter
        // times land in idleTimePast. Halves round to the even second, so 1.5 and 2.5 both give 2,
        // and a clock set back an hour gives 0.
        Assert.Equal(expected, capped ? gm.idleWeekPast : gm.idleTimePast);
    }

    [Fact]
    public void Tampered_timestamps_never_pay_more_than_five_days()
    {
        // The two stamps contradict each other: the leaving time is the earliest date there is,
        // while the week stamp is 19 days before now. The cap must hold even so.
        var gm = new GameManager
        {
            lastPlayTime = DateTime.MinValue,
            lastWeekPlayTime = new DateTime(2026, 12, 1),
            currentTime = new DateTime(2026, 12, 20),
        };
        Assert.Equal(GameManager.IdleCapSeconds, gm.IdleSeconds());
    }

    [Fact]
    public void The_idle_stamps_are_written_in_the_invariant_convention_whatever_the_locale()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German conventions would put the day first and use dots, so a stamp written with the
            // current culture would fail the comparison. The finally block restores the culture
            // for whatever runs next on this thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using var run = new GameRun(now: new DateTime(2026, 12, 17, 18, 4, 0));
            run.Gm.SaveIdleTimes();
            Assert.Equal("12/17/2026 18:04:00", PlayerPrefsManager.GetString("IdleDayTime", ""));
            // Five days after the day stamp, the same distance IdleSeconds caps at.
            Assert.Equal("12/22/2026 18:04:00", PlayerPrefsManager.GetString("IdleWeekTime", ""));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Music_plays_a_piece_to_its_end_then_picks_another()
    {
        Log.ClearCaptured();
        using var run = new GameRun();
        var source = run.Gm.gameThemesSource!;
        Assert.NotNull(run.Gm.currentClip);
        Assert.True(source.IsPlaying);
        run.Host.Frame(30);
        // A piece playing on is the normal case of every frame: nothing is logged for it.
        Assert.DoesNotContain(Log.Lines, l => l.Contains("has not Finished Yet!"));

        int played = run.Audio.Played.Count;
        // Five seconds have to outlast what is left of the piece, or no new one would start.
        run.Host.Advance(5f);
        Assert.True(run.Audio.Played.Count > played, "a new piece started after the first ended");
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_piece_that_stopped_early_counts_as_finished()
    {
        using var run = new GameRun();
        int played = run.Audio.Played.Count;
        // The end of a piece is judged by the source no longer playing, not by its length, so one
        // frame after the stop exactly one new piece starts.
        run.Gm.gameThemesSource!.Stop();
        run.Host.Frame();
        Assert.Equal(played + 1, run.Audio.Played.Count);
    }

    [Fact]
    public void Reset_empties_the_store_but_keeps_the_balances_in_memory()
    {
        using var run = new GameRun();
        run.Host.PressButton("Main Canvas/Welcome/Gift");
        // Checked before the reset, so that the missing key afterwards proves a removal and not
        // that it was never written.
        Assert.True(PlayerPrefsManager.HasKey("Gold"));
        run.Gm.ResetPreferences();
        Assert.False(PlayerPrefsManager.HasKey("Gold"));
        Assert.False(PlayerPrefsManager.HasKey("WelcomeGold"));
        // The reset touches the store only; the manager goes on with the 101000 it holds.
        Assert.Equal(101000, run.Gm.totalGold);
    }
}
