using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The setting "Play sound in the background" (on unless the player turns it off): one row of
/// the settings panel, a switch and its label, that carries its own behaviour, so it can stand
/// wherever the panel puts it. Off, the music and the effects fade out while the window has lost
/// the focus and back in when it returns (the audio manager does the fading).
/// </summary>
public sealed class BackgroundSound : Behaviour
{
    public const string Key = "SoundInBackground";

    public SceneObject? toggle;
    public TextLabel? stateText;
    public int fingerID;

    /// <summary>Whether the game's sound plays on while the window has not the focus.</summary>
    public static bool PlaysInBackground
    {
        get => PlayerPrefsManager.GetInt(Key, 1) != 0;
        set => PlayerPrefsManager.SetInt(Key, value ? 1 : 0);
    }

    /// <summary>The row (switch and label), 820 × 72 at the parent's top left; place it with <c>At</c>.</summary>
    public static SceneObject Build(SceneObject parent)
    {
        var row = parent.AddChild("BackgroundSound");
        row.AddComponent<RectTransform>().Place(0, 0, 820, 72);
        var setting = row.AddComponent<BackgroundSound>();
        setting.toggle = UiKit.Button(row, "Toggle", "", UiKit.Style.Primary, setting.Toggle).At(0, 0, 150, 72);
        setting.stateText = setting.toggle.Find("Label")!.Text();
        UiKit.Label(row, "Label", Loc.Tr("Play sound in the background"), Theme.SmallText, TextAlign.Left).At(170, 0, 650, 72);
        setting.Show();
        return row;
    }

    protected internal override void BeforeFirstFrame() => Show();

    /// <summary>The switch: turns the setting over while the pointer is on the interface.</summary>
    public void Toggle()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        PlaysInBackground = !PlaysInBackground;
        AudioManager.instance?.PlaySound(SoundNames.Click2);
        Show();
    }

    private void Show()
    {
        bool on = PlaysInBackground;
        if (stateText != null) stateText.Text = on ? Loc.Tr("On") : Loc.Tr("Off");
        if (toggle != null) UiKit.Restyle(toggle, on ? UiKit.Style.Primary : UiKit.Style.Secondary);
    }
}
