using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>The close action of a panel: sits on the panel and hides it.</summary>
public sealed class ClosePanel : Behaviour
{
    public void PanelClose()
    {
        var game = SingleInstance.Live(GameManager.instance);
        if (game != null) game.uiOpen = false;
        AudioManager.instance?.PlaySound(SoundNames.Click3);
        Owner.SetActive(false);
    }
}
