using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The tutorial: pages shown one at a time until the player has paged through them once;
/// from then on it is hidden at once in every scene.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    public const string FirstTimePlayedKey = StoreKeys.FirstTimePlayed;

    public SceneObject[] tutorialInstructions = Array.Empty<SceneObject>();
    public int tutorialIndex;

    private bool _replaying;

    // Hidden as the scene comes up, so a finished tutorial is never drawn even for one frame.
    protected internal override void Created()
    {
        if (AlreadyPlayed()) Owner.SetActive(false);
    }

    protected internal override void BeforeFirstFrame()
    {
        if (_replaying) return;
        if (AlreadyPlayed())
        {
            Owner.SetActive(false);
            return;
        }
        Owner.SetActive(true);
        StartTutorial();
    }

    private static bool AlreadyPlayed()
    {
        var game = SingleInstance.Live(GameManager.instance);
        return game != null ? game.firstTimePlayed : PlayerPrefsManager.GetFlag(FirstTimePlayedKey);
    }

    /// <summary>Shows the first page.</summary>
    public void StartTutorial()
    {
        if (tutorialInstructions.Length == 0) return;
        tutorialInstructions[0]?.SetActive(true);
        ShowCurrentPage();
    }

    protected internal override void EachFrame() => ShowCurrentPage();

    private void ShowCurrentPage()
    {
        for (int i = 0; i < tutorialInstructions.Length; i++)
        {
            var page = tutorialInstructions[i];
            if (page == null || page.IsDestroyed) continue;
            bool shown = i == tutorialIndex;
            if (page.ActiveSelf != shown) page.SetActive(shown);
        }
    }

    /// <summary>The next-page button; past the last page the tutorial is done for good.</summary>
    public void NextTutorialPanel()
    {
        tutorialIndex++;
        AudioManager.instance?.PlaySound(SoundNames.Click1);
        if (tutorialIndex == tutorialInstructions.Length)
        {
            var game = SingleInstance.Live(GameManager.instance);
            if (game != null) game.firstTimePlayed = true;
            PlayerPrefsManager.SetInt(FirstTimePlayedKey, 1);
        }
        ShowCurrentPage();
    }

    /// <summary>The close control (and Escape): the tutorial is left as finished, as paging to its end leaves it.</summary>
    public void Skip()
    {
        if (tutorialIndex >= tutorialInstructions.Length) return;
        AudioManager.instance?.PlaySound(SoundNames.Click3);
        tutorialIndex = tutorialInstructions.Length;
        var game = SingleInstance.Live(GameManager.instance);
        if (game != null) game.firstTimePlayed = true;
        PlayerPrefsManager.SetInt(FirstTimePlayedKey, 1);
        ShowCurrentPage();
    }

    /// <summary>The back button; on the first page it does nothing.</summary>
    public void PreviousTutorialPanel()
    {
        if (tutorialIndex <= 0) return;
        AudioManager.instance?.PlaySound(SoundNames.Click2);
        tutorialIndex--;
        ShowCurrentPage();
    }

    /// <summary>Pages through the tutorial again from the first page (the main menu offers it).</summary>
    public void Replay()
    {
        tutorialIndex = 0;
        _replaying = true;
        Owner.SetActive(true);
        StartTutorial();
    }
}
