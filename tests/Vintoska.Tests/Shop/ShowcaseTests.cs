/*
 * Runs the RewardedShowcase service inside a city and follows a showcase from the greyed gold
 * button to its end report. The fixture hands one service to CityRun; ReadyCity waits until the
 * button can be pressed, and the tests then press, advance the clock and read the overlay under
 * Layer. An ending is judged by the gold balance and by the captured log lines, which tell a skip
 * from a failure. Two further tests need no city: they check the settings parser and the order of
 * names that the overlay draws. Fixed culture, seeded random numbers and a cleared log keep runs
 * repeatable.
 */
using System.Globalization;
using Vintoska.Content;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Shop;
using Vintoska.Tests.City;
using Xunit;

namespace Vintoska.Tests.Shop;

/// <summary>Our own showcase service in a real city: readiness, the overlay and its countdown, Skip, the end reports.</summary>
public sealed class ShowcaseTests : IDisposable
{
    private const string Layer = ShowcaseOverlay.CanvasName + "/Showcase";
    /// <summary>
    /// Taken before the constructor changes the culture, since field initialisers run first;
    /// Dispose puts it back for whatever runs next on the thread.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    // Seeded: the gallery is the same whatever else drew random numbers before it.
    private readonly RewardedShowcase _service = new(ShowcaseSettings.Load()) { Random = new SystemRandom(20260104) };

    public ShowcaseTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // The captured log is shared, so a "You Skipped the Ad!" left by an earlier test would
        // satisfy a check here without any skip.
        Log.ClearCaptured();
    }

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    private static string Text(CityRun city, string path) => city.Host.Find(Layer + "/" + path).Text().Text;

    private CityRun ReadyCity()
    {
        var city = new CityRun(adverts: _service);
        // Waits up to 10 simulated seconds for the placement to become ready, and fails here if it
        // does not, before a test presses a button that cannot respond.
        Assert.True(city.Host.RunUntil(() => city.Host.Get<Button>(AdvertTests.GoldButton).Interactable, 10));
        return city;
    }

    [Fact]
    public void The_settings_file_is_checked_and_its_faults_are_named()
    {
        var s = ShowcaseSettings.Load();
        Assert.Equal("rewardedVideo", s.Placement);
        Assert.Equal(15, s.DurationSeconds);
        Assert.Equal(5, s.SkipAfterSeconds);
        // The skip time may not exceed the duration: 20 is rejected because this text gives a
        // duration of 15, which the message names as the upper bound.
        var e = Assert.Throws<ContentException>(() => ShowcaseSettings.Parse(
            "{\"placement\":\"rewardedVideo\",\"gameIds\":{\"ios\":\"a\",\"other\":\"b\"},\"durationSeconds\":15,\"skipAfterSeconds\":20,"
            + "\"readyAfterSceneStartSeconds\":3,\"cooldownSeconds\":180,\"musicLevel\":0.25}", "showcase.json"));
        Assert.Equal("showcase.json: field \"skipAfterSeconds\" is 20, expected 0 to 15", e.Message);
        // Several fields are missing here; the check asks only that the message names gameIds.
        e = Assert.Throws<ContentException>(() => ShowcaseSettings.Parse("{\"placement\":\"x\"}", "showcase.json"));
        Assert.Contains("field \"gameIds\" is missing", e.Message);
    }

    /// <summary>
    /// The rows cover more names than slides or fewer, kinds that share a name, and a single name.
    /// Names count, not kinds: four kinds with the names Houses and Farm have rounds of two.
    /// </summary>
    public static TheoryData<string, string[], int> Galleries => new()
    {
        // case, the name of each kind, slides
        { "the shipped buildings, a 15 s showcase", ShippedNames(), 10 },
        { "the shipped buildings, longer than there are names", ShippedNames(), 90 },
        { "one name for three kinds of four", new[] { "Houses", "Houses", "Houses", "Farm" }, 12 },
        { "one name only", new[] { "Houses", "Houses" }, 5 },
    };

    /// <summary>
    /// The first KindCount buildings in catalogue order stand for the kinds. An empty place in the
    /// list becomes a blank name, which then counts as a name like the others.
    /// </summary>
    private static string[] ShippedNames() =>
        BuildingCatalogue.Load().buildings.Take(ShowcaseOverlay.KindCount).Select(b => b?.buildingName ?? "").ToArray();

    /// <summary>A player sees names: none twice until all were shown, none twice running, whatever the draw.</summary>
    [Theory]
    [MemberData(nameof(Galleries))]
    public void A_gallery_shows_no_name_twice_until_every_name_was_shown_and_never_twice_running(string @case, string[] names, int count)
    {
        int distinct = names.Distinct().Count();
        // Two hundred seeds, because one lucky draw could satisfy both rules by chance. The seed
        // is part of the failure message, so a bad draw can be repeated.
        for (int seed = 0; seed < 200; seed++)
        {
            var random = new SystemRandom(seed);
            // A slide carries the index of its kind; it is turned into a name because both rules
            // are about what the player reads.
            var shown = ShowcaseOverlay.Gallery(count, names, random.Range).Select(s => names[s.Kind]).ToList();
            Assert.Equal(count, shown.Count);
            // The slides are cut into rounds as long as there are distinct names, and no round may
            // repeat one. The last round may be shorter, for instance when the names do not divide
            // the count evenly.
            for (int at = 0; at < count; at += distinct)
            {
                var round = shown.Skip(at).Take(distinct).ToList();
                Assert.True(round.Distinct().Count() == round.Count, @case + ", seed " + seed + ": a name came twice in " + string.Join(", ", round));
            }
            // Catches a repeat across the border of two rounds: Houses, Farm, Farm, Houses passes
            // the check above and fails here. With a single name repeats cannot be avoided, so the
            // check is left out.
            for (int i = 1; i < count && distinct > 1; i++)
                Assert.True(shown[i] != shown[i - 1], @case + ", seed " + seed + ": " + shown[i] + " twice running");
        }
    }

    [Fact]
    public void The_gold_button_is_ready_a_few_seconds_after_the_scene_starts()
    {
        using var city = new CityRun(adverts: _service);
        var button = city.Host.Get<Button>(AdvertTests.GoldButton);
        Assert.False(button.Interactable);
        // Still greyed at 2 s and ready at 3.5 s, so the delay is pinned between the two without
        // resting on an exact frame.
        city.Host.Advance(2f);
        Assert.False(button.Interactable);
        city.Host.Advance(1.5f);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void A_showcase_covers_the_window_counts_down_offers_skip_from_the_fifth_second_and_pays_at_the_end()
    {
        using var city = ReadyCity();
        double gold = city.Gm.totalGold;
        var audio = AudioManager.instance!;
        city.Host.PressButton(AdvertTests.GoldButton);

        var overlay = city.Host.Get<ShowcaseOverlay>(ShowcaseOverlay.CanvasName);
        Assert.True(city.Host.Find(Layer).ActiveInHierarchy);
        Assert.Equal("15", Text(city, "Countdown/Seconds"));
        Assert.False(city.Host.Find(Layer + "/Skip").ActiveSelf);
        Assert.Equal("Skip in 5", Text(city, "SkipWait"));
        Assert.Equal(10, overlay.SlideCount);
        Assert.NotEqual("", Text(city, "Card/Name"));
        Assert.True(city.Gm.uiOpen);
        Assert.Equal(ShowcaseSettings.Load().MusicLevel, audio.musicLevel);
        // The source follows the lowered level on the next frame, so the volume is read after it.
        // The expected value is the slider's value times the level, so the player's own setting
        // still counts.
        city.Host.Frame();
        float volume = audio.musicSlider!.Value;
        Assert.Equal(volume * ShowcaseSettings.Load().MusicLevel, city.Gm.gameThemesSource!.Volume, 4);

        // Nothing beneath takes a tap: the HUD's shop button lies under the veil.
        var shopButton = city.Host.Find("Main Canvas/HudButtons/ShopButton");
        // The hit test names what lies on top at the button's centre; the tap below then shows
        // that the shop really stays shut.
        Assert.Equal(Layer + "/Veil", city.Host.Engine.Ui.TopHit(city.Host.ScreenCenterOf(shopButton))!.Owner.Path);
        city.Host.Tap(city.Host.ScreenCenterOf(shopButton));
        Assert.False(city.Host.Find("Main Canvas/Shop").ActiveSelf);

        string firstName = Text(city, "Card/Name");
        city.Host.Advance(4.5f);
        Assert.False(city.Host.Find(Layer + "/Skip").ActiveSelf);
        // After 4.5 s about 10.5 s are left, shown as 11: the countdown rounds up, so it does not
        // show 0 while time remains.
        Assert.Equal("11", Text(city, "Countdown/Seconds"));
        // This brings the total to 5.1 s, just past the point where Skip is offered. By then the
        // card must have moved on to another name.
        city.Host.Advance(0.6f);
        Assert.True(city.Host.Find(Layer + "/Skip").ActiveSelf);
        Assert.NotEqual(firstName, Text(city, "Card/Name"));

        // 4.5 + 0.6 + 9.7 = 14.8 s: still running and nothing paid yet. The next 0.3 s pass the 15
        // s mark, and the reward arrives.
        city.Host.Advance(9.7f);
        Assert.True(overlay.Running);
        Assert.Equal(gold, city.Gm.totalGold);
        city.Host.Advance(0.3f);
        Assert.False(overlay.Running);
        Assert.False(city.Host.Find(Layer).ActiveSelf);
        // The 500000 lift the balance over the first gold achievement, which pays too.
        var first = Vintoska.Achievements.AchievementManager.instance!.incomeAchievementHolder[0];
        Assert.True(first.unlocked);
        Assert.Equal(gold + 500000 + first.achievement!.reward, city.Gm.totalGold, 2);
        Assert.False(city.Gm.uiOpen);
        Assert.Equal(1f, audio.musicLevel);
        // The achievement's fanfare dips the music while it sounds; then it is back at its volume.
        city.Host.Frame();
        // The two factors are separate: musicLevel is back at 1 as soon as the showcase ends,
        // while duckLevel is lowered by the fanfare. The source reaches its old volume once both
        // are back.
        Assert.True(audio.duckLevel < 1f);
        city.Host.Advance(5f);
        Assert.Equal(volume, city.Gm.gameThemesSource.Volume, 4);
    }

    [Fact]
    public void Escape_is_held_by_the_showcase_until_skip_is_offered_and_then_skips()
    {
        using var city = ReadyCity();
        double gold = city.Gm.totalGold;
        city.Host.PressButton(AdvertTests.GoldButton);
        var overlay = city.Host.Get<ShowcaseOverlay>(ShowcaseOverlay.CanvasName);
        city.Host.Advance(1f);
        city.Host.PressKey(Key.Escape);
        Assert.True(overlay.Running);
        // Escape must not fall through to the city and open the main menu behind the showcase.
        Assert.False(city.Host.Find("Main Canvas/MainMenu").ActiveSelf);

        // 5.5 s in total, past the fifth second, so the same key now works as Skip.
        city.Host.Advance(4.5f);
        city.Host.PressKey(Key.Escape);
        Assert.False(overlay.Running);
        Assert.Contains("You Skipped the Ad!", Log.Lines);
        Assert.Equal(gold, city.Gm.totalGold);
    }

    [Fact]
    public void Skip_ends_the_showcase_with_nothing_paid_and_the_button_waits_out_the_cooldown()
    {
        using var city = ReadyCity();
        double gold = city.Gm.totalGold;
        var button = city.Host.Get<Button>(AdvertTests.GoldButton);
        city.Host.PressButton(AdvertTests.GoldButton);
        city.Host.Advance(5.1f);
        city.Host.PressButton(Layer + "/Skip");

        Assert.False(city.Host.Find(Layer).ActiveSelf);
        Assert.Contains("You Skipped the Ad!", Log.Lines);
        Assert.Equal(gold, city.Gm.totalGold);
        Assert.False(button.Interactable);

        // The greyed button counts the cooldown down, and says its own words again once ready.
        var label = city.Host.Find(AdvertTests.GoldButton + "/Label").Text();
        city.Host.Frame();
        // The cooldown is 180 s; after one frame slightly less is left, and rounding up still
        // gives 3:00.
        Assert.Equal("Ready in 3:00", label.Text);
        float cooldown = ShowcaseSettings.Load().CooldownSeconds;
        // One second before the end the button must still be greyed. The 1.1 s that follow go just
        // past the end.
        city.Host.Advance(cooldown - 1);
        Assert.False(button.Interactable);
        Assert.Equal("Ready in 0:01", label.Text);
        city.Host.Advance(1.1f);
        Assert.True(button.Interactable);
        // The label is read after one more frame, which gives it a turn to return to its own
        // words.
        city.Host.Frame();
        Assert.Equal("Free gold", label.Text);
    }

    [Fact]
    public void A_showcase_hidden_by_anything_else_counts_as_skipped_and_one_not_ready_fails()
    {
        using var city = ReadyCity();
        double gold = city.Gm.totalGold;
        city.Host.PressButton(AdvertTests.GoldButton);
        city.Host.Advance(1f);
        // Switching the object off from outside goes through neither Skip nor the countdown. It
        // must still end as a skip and release uiOpen, or the city would go on believing that a
        // window is open.
        city.Host.Find(Layer).SetActive(false);
        Assert.Contains("You Skipped the Ad!", Log.Lines);
        Assert.False(city.Gm.uiOpen);

        // Asked again during the cooldown: it fails at once.
        city.Host.Get<RewardedAdvert>(AdvertTests.GoldButton).ShowAdVideo();
        Assert.Contains("The Ad Failed!", Log.Lines);
        Assert.False(city.Host.Find(Layer).ActiveSelf);
        // One check covers both cases: neither the hidden showcase nor the failed one may pay.
        Assert.Equal(gold, city.Gm.totalGold);
    }

    [Fact]
    public void A_new_scene_makes_the_placement_ready_again_a_few_seconds_after_it_starts()
    {
        using var city = ReadyCity();
        // The same scene is loaded again while the service object stays the same, so its readiness
        // has to start afresh with each scene.
        city.Host.Engine.LoadScene(city.Host.ActiveScene.BuildIndex);
        city.Host.Frame(2);
        // Looked up after the load, since the button found before belongs to the scene that was
        // replaced.
        var button = city.Host.Get<Button>(AdvertTests.GoldButton);
        Assert.False(button.Interactable);
        Assert.True(city.Host.RunUntil(() => button.Interactable, 4f));
    }
}
