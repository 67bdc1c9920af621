using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The language row of the settings: English, Deutsch, Français, Español. A choice is stored and
/// applied at once: the scene is built again in the new language (every panel takes its texts
/// when it is made; the progress is all in the store) and the settings open again over it.
/// </summary>
public sealed class LanguageChoice : Behaviour
{
    /// <summary>The buttons, in the order of <see cref="Translations.Choices"/>.</summary>
    public SceneObject[] buttons = Array.Empty<SceneObject>();

    /// <summary>Set by a choice: the next scene opens its settings panel again.</summary>
    public static bool ReopenSettings { get; private set; }

    protected internal override void OnShown() => Mark();

    public void Choose(string code)
    {
        if (!Pointer.IsOverUI(0)) return;
        if (Translations.Choices.All(c => c.Code != code)) return;
        AudioManager.instance?.PlaySound(SoundNames.Click1);
        PlayerPrefsManager.SetString(StoreKeys.Language, code);
        if (Loc.Current.Language == code) return;
        Loc.Current.SetLanguage(code);
        var engine = Engine.Current;
        if (engine == null) return;
        ReopenSettings = true;
        var game = SingleInstance.Live(GameManager.instance);
        if (game != null) game.uiOpen = false;
        engine.LoadScene(engine.ActiveScene.BuildIndex);
    }

    /// <summary>The new scene's HUD: the settings the player was in open again.</summary>
    public static void ReopenIfChosen(UIManager ui)
    {
        if (!ReopenSettings) return;
        ReopenSettings = false;
        ui.settingsPanel?.SetActive(true);
        var game = SingleInstance.Live(GameManager.instance);
        if (game != null) game.uiOpen = true;
    }

    // The language in use stands out.
    private void Mark()
    {
        string now = Loc.Current.Language;
        for (int i = 0; i < buttons.Length && i < Translations.Choices.Length; i++)
            UiKit.Restyle(buttons[i], Translations.Choices[i].Code == now ? UiKit.Style.Primary : UiKit.Style.Secondary);
    }
}
