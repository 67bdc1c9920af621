using Vintoska.Content;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>The language row of the settings: applied at once, remembered, and overridden by the option for a run.</summary>
public sealed class LanguageChoiceTests
{
    private const string Window = "Main Canvas/Settings/Window";

    private static string Title(GameRun run) => run.Host.Find(Window + "/Title").Text().Text;

    [Fact]
    public void A_language_chosen_in_the_settings_shows_at_once_and_is_kept_and_the_option_still_wins_for_a_run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        GameRun.Seed(folder, s =>
        {
            s.SetInt("FirstTimePlayed", 1);
            s.SetInt("WelcomeGold", 1);
        });
        string? option = null;
        // No option and nothing stored: the test's stand-in for the system's language is English.
        using var run = new GameRun(HudScenes.BuildList, scene: 1, folder: folder,
            services: s => Translations.Install(s.Localisation, option ?? (s.Store!.GetString("Language", "") is { Length: > 0 } ? null : "en"),
                s.Store!.GetString("Language", "")));
        run.Host.PressButton("Main Canvas/HudButtons/SettingsButton");
        Assert.Equal("Settings", Title(run));

        run.Host.PressButton(Window + "/Language_de");
        run.Host.Frame(2);
        Assert.Equal("de", Loc.Current.Language);
        // The scene was made again in German, with the settings open over it.
        Assert.True(run.Host.Find("Main Canvas/Settings").ActiveSelf);
        Assert.Equal("Einstellungen", Title(run));
        Assert.True(run.Gm.uiOpen);
        run.Host.PressButton(Window + "/Close");
        Assert.False(run.Gm.uiOpen);

        run.Restart(TimeSpan.FromMinutes(1));
        Assert.Equal("de", Loc.Current.Language);

        option = "fr";
        run.Restart(TimeSpan.FromMinutes(1));
        Assert.Equal("fr", Loc.Current.Language);
        // The option is for the run: the stored choice stays.
        Assert.Equal("de", run.Store.GetString("Language", ""));
    }
}
