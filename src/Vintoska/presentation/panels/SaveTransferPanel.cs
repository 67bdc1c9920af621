using System.Collections;
using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// "Export save" and "Import save" in the settings panel. Export writes the save to a file and
/// shows where; import asks first, then checks the newest file in the import folder and, when it
/// is sound, replaces the store and closes the game so the next start plays the imported save.
/// </summary>
public sealed class SaveTransferPanel : Behaviour
{
    public TextLabel? messageText;
    public SceneObject? confirmPanel;
    public TextLabel? confirmText;
    public int fingerID;

    private static string DataFolder => Engine.Current?.Services.DataFolder ?? "";
    private static SqliteSettingsStore? Store => Engine.Current?.Services.Store as SqliteSettingsStore;

    /// <summary>A path as a player reads it: the home folder as "~".</summary>
    public static string Shown(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "~" + path[home.Length..];
        return path;
    }

    /// <summary>A path with the file's name on a line of its own: a path has no spaces to wrap at, and a long one would shrink to a speck.</summary>
    public static string Broken(string path)
    {
        int slash = path.LastIndexOf(Path.DirectorySeparatorChar);
        if (slash <= 0) return path;
        string folder = path[..(slash + 1)];
        // A long folder breaks once more, at the separator nearest its middle.
        if (folder.Length > 40)
        {
            int middle = folder.LastIndexOf(Path.DirectorySeparatorChar, folder.Length / 2);
            if (middle > 0) folder = folder[..(middle + 1)] + "\n" + folder[(middle + 1)..];
        }
        return folder + "\n" + path[(slash + 1)..];
    }

    private void Say(string text)
    {
        if (messageText != null) messageText.Text = text;
    }

    public void ExportSave()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound(SoundNames.Click1);
        var store = Store;
        if (store == null || !store.IsPersistent)
        {
            Say(Loc.Tr("This run keeps no save to export."));
            return;
        }
        var result = SaveTransfer.Export(store, DataFolder, DateTime.UtcNow);
        Say(result.Ok ? Loc.Tr("Save exported to") + "\n" + Broken(Shown(result.FilePath!)) : Loc.Tr(result.Error ?? "The save could not be written."));
    }

    public void AskImport()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound(SoundNames.Click1);
        string folder = SaveTransfer.ImportFolder(DataFolder);
        string? file = SaveTransfer.FindImportFile(DataFolder);
        if (file == null)
        {
            Say(Loc.Tr("Put a save file in") + " " + Shown(folder) + " " + Loc.Tr("and press Import again."));
            return;
        }
        if (confirmText != null)
            confirmText.Text = Loc.Tr("Replace your progress with the save in") + " " + Shown(file) + "? "
                + Loc.Tr("The game closes afterwards; start it again to play on.");
        confirmPanel?.SetActive(true);
    }

    public void CancelImport()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound(SoundNames.Click3);
        confirmPanel?.SetActive(false);
    }

    public void ConfirmImport()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound(SoundNames.Click2);
        confirmPanel?.SetActive(false);
        var store = Store;
        if (store == null || !store.IsPersistent)
        {
            Say(Loc.Tr("The save could not be written."));
            return;
        }
        var result = SaveTransfer.Import(store, DataFolder);
        if (!result.Ok)
        {
            string why = Loc.Tr(result.Error ?? "The save file is damaged.") + (result.Detail != null ? " " + result.Detail : "");
            Say(why + " " + Loc.Tr("Nothing was changed."));
            return;
        }
        // The store takes no more writes this run; closing keeps the balances in memory off the new save.
        Application.Quit();
    }

    /// <summary>Adds the two buttons, the message line and the import question to the settings window.</summary>
    public static SaveTransferPanel Build(SceneObject settingsPanel, SceneObject window, UiRect export, UiRect import, UiRect message)
    {
        var ui = window.AddComponent<SaveTransferPanel>();
        ui.fingerID = 0;
        UiKit.Button(window, "ExportSave", Loc.Tr("Export save"), UiKit.Style.Secondary, ui.ExportSave).At(export.X, export.Y, export.Width, export.Height);
        UiKit.Button(window, "ImportSave", Loc.Tr("Import save"), UiKit.Style.Secondary, ui.AskImport).At(import.X, import.Y, import.Width, import.Height);
        ui.messageText = UiKit.Label(window, "SaveMessage", "", Theme.SmallText, TextAlign.Center).At(message.X, message.Y, message.Width, message.Height).Text();
        // A long path shrinks to fit rather than running past the window.
        ui.messageText.AutoSize = true;
        ui.messageText.MinFontSize = 16;

        var confirm = UiKit.Panel(settingsPanel, "ImportConfirm", UiKit.Style.Dialog).Anchored(0.5f, 0.5f, 0, 0, 1240, 600);
        UiKit.AddDim(confirm);
        ui.confirmText = UiKit.Label(confirm, "Question", "", Theme.BodyText, TextAlign.Center).At(60, 40, 1120, 340).Text();
        UiKit.Button(confirm, "Yes", Loc.Tr("Import"), UiKit.Style.Danger, ui.ConfirmImport).At(110, 420, 460, 120);
        var no = UiKit.Button(confirm, "No", Loc.Tr("Cancel"), UiKit.Style.Secondary, ui.CancelImport).At(670, 420, 460, 120);
        // Escape (and the pad's B) answers no, and the focus ring stays within the question.
        UiKit.ClosesOnEscape(confirm, no);
        confirm.SetActive(false);
        ui.confirmPanel = confirm;
        return ui;
    }
}

/// <summary>
/// Tells the player, once a run, that a damaged save was restored from a backup and from when.
/// </summary>
public sealed class RestoreNotice : Behaviour
{
    public const float ShowSeconds = 6f;
    public TextLabel? text;

    /// <summary>The notice's words for a backup made at <paramref name="madeUtc"/>.</summary>
    public static string Message(DateTime madeUtc, DateTime nowLocal)
    {
        var local = madeUtc.ToLocalTime();
        string when = local.Date == nowLocal.Date
            ? local.ToString("HH:mm", CultureInfo.InvariantCulture)
            : local.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        return Loc.Tr("Your save was damaged and has been restored from") + " " + when;
    }

    protected internal override void BeforeFirstFrame()
    {
        var store = Engine.Current?.Services.Store as SqliteSettingsStore;
        if (store == null || store.RestoreNoticeShown || store.RestoredFrom is not DateTime made)
        {
            Owner.SetActive(false);
            return;
        }
        store.RestoreNoticeShown = true;
        if (text != null) text.Text = Message(made, Clock.Now);
        StartRoutine(Hide());
    }

    private IEnumerator Hide()
    {
        yield return new WaitSeconds(ShowSeconds);
        Owner.SetActive(false);
    }

    public static SceneObject Build(SceneObject canvas)
    {
        var p = UiKit.Panel(canvas, "RestoreNotice", UiKit.Style.Banner);
        p.GetComponent<RectTransform>()!.Anchor(0.5f, 0f, 0, 170, 1500, 140);
        var label = UiKit.Label(p, "Text", "", 42).GetComponent<RectTransform>()!.Stretch(30, 10, 30, 10);
        var notice = p.AddComponent<RestoreNotice>();
        notice.text = label.Owner.GetComponent<TextLabel>();
        // A notice, not a wall: taps pass through.
        foreach (var g in p.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        return p;
    }
}
