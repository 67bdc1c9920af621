using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The settings rows that are not sound or language: fullscreen, the interface size, how numbers
/// are written, and the buy choice the building panels open with. Each is stored the moment it
/// is chosen and applied at once; <see cref="ApplyStored"/> brings the stored ones back at start.
/// </summary>
public sealed class DisplaySettings : Behaviour
{
    /// <summary>The interface sizes offered, in percent.</summary>
    public static readonly int[] ScaleSteps = { 75, 90, 100, 110, 125, 150, 175, 200 };

    public static readonly NumberNotation[] Notations = { NumberNotation.Letters, NumberNotation.Scientific, NumberNotation.Engineering };

    /// <summary>The amount each notation's button shows itself with.</summary>
    public const double SampleAmount = 1.2345e16;

    public SceneObject? fullscreenToggle;
    public TextLabel? scaleText;
    public SceneObject[] notationButtons = Array.Empty<SceneObject>();
    public SceneObject[] buyButtons = Array.Empty<SceneObject>();
    public int fingerID;

    /// <summary>The stored interface size in percent; anything not offered reads as 100 (with a log line).</summary>
    public static int StoredScale()
    {
        int v = PlayerPrefsManager.GetInt(StoreKeys.UiScale, 100);
        if (Array.IndexOf(ScaleSteps, v) >= 0) return v;
        Log.Write("The stored interface size " + v + " is not one offered; 100% is used");
        return 100;
    }

    public static NumberNotation StoredNotation()
    {
        int v = PlayerPrefsManager.GetInt(StoreKeys.NumberNotation, 0);
        if (v >= 0 && v < Notations.Length) return Notations[v];
        Log.Write("The stored number notation " + v + " is not known; letters are used");
        return NumberNotation.Letters;
    }

    /// <summary>Applies what the store holds: the interface size and the notation.</summary>
    public static void ApplyStored()
    {
        Canvas.UserScale = StoredScale() / 100f;
        Format.notation = StoredNotation();
    }

    protected internal override void OnShown() => Show();

    public void ToggleFullscreen()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound(SoundNames.Click2);
        DisplayMode.Request(!DisplayMode.Fullscreen);
        Show();
    }

    /// <summary>One step smaller (-1) or larger (+1).</summary>
    public void StepScale(int step)
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        int i = Array.IndexOf(ScaleSteps, StoredScale());
        int next = ScaleSteps[Math.Clamp(i + step, 0, ScaleSteps.Length - 1)];
        AudioManager.instance?.PlaySound(SoundNames.Click1);
        PlayerPrefsManager.SetInt(StoreKeys.UiScale, next);
        Canvas.UserScale = next / 100f;
        Show();
    }

    public void ChooseNotation(NumberNotation n)
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound(SoundNames.Click1);
        PlayerPrefsManager.SetInt(StoreKeys.NumberNotation, Array.IndexOf(Notations, n));
        Format.notation = n;
        Show();
    }

    public void ChooseBuyCount(int count)
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound(SoundNames.Click1);
        BuyChoice.Remember(count);
        Show();
    }

    protected internal override void EachFrame()
    {
        // F11 or the window manager may change fullscreen while the panel is open.
        if (fullscreenToggle != null && _shownFullscreen != DisplayMode.Fullscreen) Show();
    }

    private bool _shownFullscreen;

    public void Show()
    {
        _shownFullscreen = DisplayMode.Fullscreen;
        if (fullscreenToggle != null)
        {
            fullscreenToggle.Find("Label")!.Text().Text = DisplayMode.Fullscreen ? Loc.Tr("On") : Loc.Tr("Off");
            UiKit.Restyle(fullscreenToggle, DisplayMode.Fullscreen ? UiKit.Style.Primary : UiKit.Style.Secondary);
        }
        if (scaleText != null) scaleText.Text = StoredScale() + "%";
        var notation = StoredNotation();
        for (int i = 0; i < notationButtons.Length; i++)
            UiKit.Restyle(notationButtons[i], Notations[i] == notation ? UiKit.Style.Primary : UiKit.Style.Secondary);
        int buy = InformationHolder.StoredBuyCount();
        for (int i = 0; i < buyButtons.Length; i++)
            UiKit.Restyle(buyButtons[i], InformationHolder.BuyCounts[i] == buy ? UiKit.Style.Primary : UiKit.Style.Secondary);
    }

    /// <summary>The Display group's rows and the Game group's buy choice, laid out from (x, y) down.</summary>
    public static DisplaySettings Build(SceneObject window, float x, float displayTop, float buyTop)
    {
        var s = window.AddComponent<DisplaySettings>();
        s.fingerID = 0;
        float y = displayTop;
        s.fullscreenToggle = UiKit.Button(window, "FullscreenToggle", "", UiKit.Style.Secondary, s.ToggleFullscreen).At(x, y, 150, 72);
        UiKit.Label(window, "FullscreenLabel", Loc.Tr("Fullscreen"), Theme.SmallText, TextAlign.Left).At(x + 170, y, 600, 72);

        y += 96;
        UiKit.Label(window, "ScaleLabel", Loc.Tr("Interface size"), Theme.SmallText, TextAlign.Left).At(x, y, 360, 72);
        UiKit.Button(window, "ScaleDown", "-", UiKit.Style.Secondary, () => s.StepScale(-1)).At(x + 380, y, 100, 72);
        s.scaleText = UiKit.Label(window, "ScaleValue", "100%", Theme.SmallText, TextAlign.Center, bold: true).At(x + 490, y, 170, 72).Text();
        UiKit.Button(window, "ScaleUp", "+", UiKit.Style.Secondary, () => s.StepScale(1)).At(x + 670, y, 100, 72);

        y += 96;
        UiKit.Label(window, "NotationLabel", Loc.Tr("Numbers"), Theme.SmallText, TextAlign.Left).At(x, y, 360, 60);
        s.notationButtons = new SceneObject[Notations.Length];
        for (int i = 0; i < Notations.Length; i++)
        {
            var n = Notations[i];
            s.notationButtons[i] = UiKit.Button(window, "Notation_" + n, Format.StandardFormatting(SampleAmount, n), UiKit.Style.Secondary,
                () => s.ChooseNotation(n)).At(x + i * 260, y + 66, 245, 80);
        }

        UiKit.Label(window, "BuyLabel", Loc.Tr("Levels a building's upgrade buys"), Theme.SmallText, TextAlign.Left).At(60, buyTop, 820, 60);
        s.buyButtons = new SceneObject[InformationHolder.BuyCounts.Length];
        for (int i = 0; i < InformationHolder.BuyCounts.Length; i++)
        {
            int count = InformationHolder.BuyCounts[i];
            s.buyButtons[i] = UiKit.Button(window, "Buy_" + (count == 0 ? "Max" : count.ToString()), BuyChoice.Name(count),
                UiKit.Style.Secondary, () => s.ChooseBuyCount(count)).At(60 + i * 205, buyTop + 66, 196, 80);
        }
        s.Show();
        return s;
    }
}
