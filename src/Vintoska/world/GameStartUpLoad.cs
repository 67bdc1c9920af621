using System.Collections;
using System.Globalization;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>
/// The start-up scene's loader: shows a random picture and a random translated hint, then loads
/// the first game scene in the background behind a progress bar and a percentage.
/// </summary>
public sealed class GameStartUpLoad : Behaviour
{
    /// <summary>The loading panel; shown when the load starts.</summary>
    public SceneObject? loadingScreen;

    /// <summary>Load progress, 0 to 1.</summary>
    public Slider? loadingBar;

    /// <summary>Load progress in per cent.</summary>
    public TextLabel? loadingText;

    /// <summary>The panel's picture.</summary>
    public Image? loadingPanelImage;

    /// <summary>The hint line.</summary>
    public TextLabel? hintsAndTipsText;

    /// <summary>The pictures to choose from.</summary>
    public Sprite[] loadingScreenImages = Array.Empty<Sprite>();

    /// <summary>The hints to choose from, each an English text that is the key of its translation.</summary>
    public string[] hintsAndTips = Array.Empty<string>();

    protected internal override void BeforeFirstFrame()
    {
        if (loadingScreenImages.Length > 0 && loadingPanelImage != null)
            loadingPanelImage.Sprite = loadingScreenImages[Rng.Range(0, loadingScreenImages.Length)];
        if (hintsAndTips.Length > 0 && hintsAndTipsText != null)
            hintsAndTipsText.Text = Loc.Tr(hintsAndTips[Rng.Range(0, hintsAndTips.Length)]);
        StartRoutine(LoadAsynchronously(1));
    }

    /// <summary>Loads the scene at <paramref name="sceneIndex"/>, updating the bar and the percentage each frame until it is done.</summary>
    public IEnumerator LoadAsynchronously(int sceneIndex)
    {
        var engine = Engine.Current;
        if (engine == null) yield break;
        var operation = engine.LoadSceneAsync(sceneIndex);
        loadingScreen?.SetActive(true);
        while (!operation.IsDone)
        {
            float progress = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
            if (loadingBar != null) loadingBar.Value = progress;
            // A float's usual text: general format, at most seven significant digits.
            if (loadingText != null) loadingText.Text = (progress * 100f).ToString("G7", CultureInfo.CurrentCulture) + "%";
            yield return null;
        }
    }
}
