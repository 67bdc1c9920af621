using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The help page (F1): every row of the shortcut table, named in the keys or, while a pad was
/// used last, in the pad's buttons.
/// </summary>
public sealed class HelpPage : Behaviour
{
    public static HelpPage? instance;
    public static HelpPage? Live => SingleInstance.Live(instance);

    public readonly List<(TextLabel Key, TextLabel What, Shortcut Row)> rows = new();
    private InputDevice _shown = (InputDevice)(-1);

    protected internal override void Created() => instance = this;

    protected internal override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    public void Open()
    {
        Owner.SetActive(true);
        var game = SingleInstance.Live(GameManager.instance);
        if (game != null) game.uiOpen = true;
        AudioManager.instance?.PlaySound(SoundNames.Click3);
        Refresh();
    }

    protected internal override void EachFrame() => Refresh();

    private void Refresh()
    {
        var device = FocusNavigator.PromptDevice;
        if (device == _shown) return;
        _shown = device;
        bool pad = device == InputDevice.Pad;
        foreach (var (key, what, row) in rows)
        {
            string name = pad ? row.PadName : row.KeyName;
            key.Text = string.IsNullOrEmpty(name) ? "–" : Loc.Tr(name);
        }
    }

    /// <summary>The page as a HUD panel: one row a shortcut, the key on the left, what it does beside it.</summary>
    public static void Fill(SceneObject window, float width)
    {
        var page = window.Parent!.AddComponent<HelpPage>();
        // Found before it is first shown (F1 opens it).
        instance = page;
        const float top = 150, rowHeight = 54, keyWidth = 520;
        for (int i = 0; i < Shortcuts.Table.Count; i++)
        {
            var row = Shortcuts.Table[i];
            float y = top + i * rowHeight;
            var key = UiKit.Label(window, "Key" + i, "", Theme.SmallText, TextAlign.Right, Theme.TitleGold, bold: true)
                .At(60, y, keyWidth, rowHeight).Text();
            var what = UiKit.Label(window, "What" + i, Loc.Tr(row.What), Theme.SmallText, TextAlign.Left)
                .At(60 + keyWidth + 40, y, width - keyWidth - 160, rowHeight).Text();
            page.rows.Add((key, what, row));
        }
    }
}
