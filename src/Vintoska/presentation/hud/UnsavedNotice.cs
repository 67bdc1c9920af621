using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// Says for as long as it lasts that progress is not reaching the disk, with the reason and the
/// folder; it goes by itself once the store can write again (the store keeps trying). It sits
/// at the foot of the screen beneath the HUD's panels, and hides while a panel of the city is
/// open, so it never covers one.
/// </summary>
public sealed class UnsavedNotice : Behaviour
{
    public TextLabel? text;
    public SceneObject? banner;
    private string? _shown;

    /// <summary>The notice's words for the store's reason and folder.</summary>
    public static string Message(string reason, string folder) =>
        Loc.Tr("Progress is not being saved:") + " " + Reason(reason) + " (" + SaveTransferPanel.Shown(folder) + ")";

    // Each reason the store gives, as a literal the translation check can see.
    private static string Reason(string reason) => reason switch
    {
        "the save folder cannot be made" => Loc.Tr("the save folder cannot be made"),
        "the save file cannot be opened" => Loc.Tr("the save file cannot be opened"),
        "the disk is full" => Loc.Tr("the disk is full"),
        "the save file cannot be written" => Loc.Tr("the save file cannot be written"),
        _ => Loc.Tr(reason),
    };

    protected internal override void BeforeFirstFrame() => Refresh();

    protected internal override void EachFrame() => Refresh();

    private void Refresh()
    {
        var store = Engine.Current?.Services.Store as SqliteSettingsStore;
        string? reason = store?.NotSavingReason;
        bool panelOpen = SingleInstance.Live(Core.GameManager.instance)?.uiOpen == true;
        if (banner == null) return;
        if (reason == null || panelOpen)
        {
            if (banner.ActiveSelf) banner.SetActive(false);
            return;
        }
        string message = Message(reason, store!.Folder);
        if (message != _shown)
        {
            _shown = message;
            if (text != null) text.Text = message;
        }
        if (!banner.ActiveSelf) banner.SetActive(true);
    }

    /// <summary>Builds the notice under <paramref name="under"/>, a full-screen holder drawn before the panels.</summary>
    public static SceneObject Build(SceneObject under)
    {
        // A holder that stays active, so the notice's own step runs while the banner is hidden.
        var holder = under.AddChild("UnsavedNotice");
        holder.AddComponent<RectTransform>().Stretch();
        var p = UiKit.Panel(holder, "Banner", UiKit.Style.Banner);
        // Bottom centre, clear of the HUD buttons down the right side.
        p.GetComponent<RectTransform>()!.Anchor(0.5f, 1f, -90, -24, 1600, 110);
        var label = UiKit.Label(p, "Text", "", 38).GetComponent<RectTransform>()!.Stretch(30, 10, 30, 10);
        var notice = holder.AddComponent<UnsavedNotice>();
        notice.text = label.Owner.GetComponent<TextLabel>();
        notice.text!.AutoSize = true;
        notice.text.MinFontSize = 18;
        foreach (var g in holder.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        notice.banner = p;
        p.SetActive(false);
        return holder;
    }
}
