using Vintoska.Content;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The four link buttons' actions: each opens one of the maker's pages with the system's opener,
/// for a press on the interface only (the first touch, or the mouse where there is no touch).
/// Only https addresses are opened.
/// </summary>
public sealed class WebsiteLinks : Behaviour
{
    /// <summary>The notice shown when no browser could open a page, with the address to copy.</summary>
    public SceneObject? noBrowserPanel;
    public TextLabel? noBrowserText;
    public TextLabel? copyLabel;

    /// <summary>The address the notice offers to copy.</summary>
    public string FailedAddress { get; private set; } = "";

    public void WebsiteLink() => OpenLink(l => l.Website);

    public void FacebookLink() => OpenLink(l => l.Social);

    public void TwitterLink() => OpenLink(l => l.Microblog);

    public void YoutubeLink() => OpenLink(l => l.Video);

    public void WebLinksSoundEffect() => AudioManager.instance?.PlaySound(SoundNames.Click3);

    private void OpenLink(Func<LinkSettings, string> address)
    {
        if (!PointerOnInterface()) return;
        var links = LinkSettings.Shared;
        if (links == null) return;
        string text = address(links);
        if (OpenableAddress(text) is not { } safe)
        {
            Log.Write("Link refused, only https addresses are opened: " + text);
            return;
        }
        var opener = Engine.Current?.Services.Opener;
        if (opener == null)
        {
            Log.Write("No way to open " + safe + " on this system");
            ShowNoBrowser(safe);
            return;
        }
        if (opener.Open(safe)) WebLinksSoundEffect();
        else ShowNoBrowser(safe);
    }

    // An opener that started but found no browser says so a moment later.
    protected internal override void EachFrame()
    {
        var opener = Engine.Current?.Services.Opener;
        if (opener != null && opener.TryTakeFailure(out var address)) ShowNoBrowser(address);
    }

    /// <summary>Says on screen that the page could not be opened, and offers its address to copy.</summary>
    public void ShowNoBrowser(string address)
    {
        Log.Write("No web browser could open " + address);
        FailedAddress = address;
        if (noBrowserText != null) noBrowserText.Text = Loc.Tr("No web browser could open") + " " + address;
        if (copyLabel != null) copyLabel.Text = Loc.Tr("Copy address");
        noBrowserPanel?.SetActive(true);
    }

    /// <summary>The notice's copy button: the address goes to the clipboard, to paste into a browser.</summary>
    public void CopyAddress()
    {
        if (FailedAddress.Length == 0) return;
        Engine.Current?.Services.Clipboard.SetText(FailedAddress);
        AudioManager.instance?.PlaySound(SoundNames.Click1);
        if (copyLabel != null) copyLabel.Text = Loc.Tr("Copied");
    }

    public void CloseNoBrowser()
    {
        AudioManager.instance?.PlaySound(SoundNames.Click3);
        noBrowserPanel?.SetActive(false);
    }

    private static bool PointerOnInterface()
    {
        var touches = Input.Touches;
        return Pointer.IsOverUI(touches.Count > 0 ? touches[0].FingerId : 0);
    }

    /// <summary>The address as it is handed to the opener, or null unless it is a plain https address with a host.</summary>
    public static string? OpenableAddress(string text)
    {
        if (text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host) || uri.UserInfo.Length > 0) return null;
        return uri.AbsoluteUri;
    }
}
