using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// "Sound off" or "Sound on" for a moment after the M key, over every panel: across the balances'
/// band, where it covers no panel's title.
/// </summary>
public sealed class SoundNotice : Behaviour
{
    public const float ShowSeconds = 1.4f;
    public const int SortOrder = 60;

    public static SoundNotice? instance;
    public static SoundNotice? Live => SingleInstance.Live(instance);

    public SceneObject? panel;
    public TextLabel? text;
    private float _left;

    protected internal override void Created() => instance = this;

    protected internal override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Says whether the sound is now off or on; a second press starts the moment again.</summary>
    public void Show(bool muted)
    {
        if (text != null) text.Text = Loc.Tr(muted ? "Sound off" : "Sound on");
        panel?.SetActive(true);
        _left = ShowSeconds;
    }

    /// <summary>Any short word for a moment (a shortcut's result), as the sound's state is said.</summary>
    public void Say(string words)
    {
        if (text != null) text.Text = words;
        panel?.SetActive(true);
        _left = ShowSeconds;
    }

    protected internal override void EachFrame()
    {
        if (_left <= 0) return;
        _left -= GameTime.Delta;
        if (_left <= 0) panel?.SetActive(false);
    }

    /// <summary>The notice on a canvas of its own, above the panels of the city and the HUD.</summary>
    public static SoundNotice Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Notice Canvas", SortOrder);
        var notice = canvas.AddComponent<SoundNotice>();
        var p = UiKit.Panel(canvas, "SoundNotice", UiKit.Style.Banner).Anchored(0.5f, 0f, 0, 18, 620, 100);
        notice.text = UiKit.Label(p, "Text", "", 48, bold: true).Text();
        notice.text.RectTransform!.Stretch(20, 8, 20, 8);
        // A notice, not a wall: taps pass through.
        foreach (var g in p.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        notice.panel = p;
        p.SetActive(false);
        return notice;
    }
}
