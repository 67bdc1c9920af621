using System.Globalization;
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Shop;

/// <summary>
/// What both advert buttons share: listening to the advertising service from the first frame,
/// a button clickable while the placement is ready, and the end report, which pays only for a
/// showcase this button started (the service reports every end to every listener).
/// </summary>
public abstract class AdvertButton : Behaviour, IAdvertListener
{
    public const string DefaultPlacement = "rewardedVideo";

    public string gameId = "";
    public string rewardedAds = DefaultPlacement;
    public AudioManager? audioManager;
    public Button? adsButton;

    private IAdvertService? _service;
    private bool _started;
    private TextLabel? _label;
    private string _labelText = "";
    private int _shownWait;
    private static bool _reportedNoService;

    /// <summary>True between this button's show and the end report.</summary>
    public bool Started => _started;

    protected IAdvertService? Service => _service;

    protected internal override void BeforeFirstFrame() => SetUp();

    /// <summary>Game identifier by platform, the service's listener, its initialisation, and the button.</summary>
    protected void SetUp()
    {
        var settings = ShowcaseSettings.Shared;
        if (settings != null)
        {
            gameId = settings.GameId;
            rewardedAds = settings.Placement;
        }
        audioManager = SingleInstance.Live(AudioManager.instance);
        _service = Engine.Current?.Services.Adverts;
        adsButton = GetComponent<Button>();
        if (_service == null)
        {
            if (!_reportedNoService) Log.Write("No advert service: the showcase buttons stay off");
            _reportedNoService = true;
        }
        else
        {
            _service.AddListener(this);
            _service.Initialize(gameId, false);
        }
        if (adsButton != null)
        {
            adsButton.Interactable = _service?.IsReady(rewardedAds) ?? false;
            adsButton.OnClick(OnClicked);
            _label = adsButton.Label;
            _labelText = _label?.Text ?? "";
        }
    }

    /// <summary>A greyed button says when it is ready again, where the service can tell.</summary>
    protected internal override void EachFrame()
    {
        if (_label == null || _service is not IAdvertCountdown countdown || !ButtonExists) return;
        int wait = adsButton!.Interactable ? 0 : (int)Math.Ceiling(countdown.SecondsUntilReady(rewardedAds));
        if (wait == _shownWait) return;
        _shownWait = wait;
        _label.Text = wait > 0
            ? Loc.Tr("Ready in") + " " + (wait / 60).ToString(CultureInfo.InvariantCulture) + ":" + (wait % 60).ToString("00", CultureInfo.InvariantCulture)
            : _labelText;
    }

    protected abstract void OnClicked();

    /// <summary>Asks the service for the placement; the end report that follows is this button's.</summary>
    protected void ShowPlacement()
    {
        if (_service == null) return;
        _started = true;
        _service.Show(rewardedAds);
    }

    protected internal override void Destroyed() => _service?.RemoveListener(this);

    private bool ButtonExists => adsButton != null && !adsButton.IsDestroyed;

    public void OnAdvertReady(string placementId)
    {
        if (placementId == rewardedAds && ButtonExists) adsButton!.Interactable = true;
    }

    public void OnAdvertError(string message) { }

    public void OnAdvertStart(string placementId) { }

    public void OnAdvertFinish(string placementId, ShowResult result)
    {
        // Unclickable again until the service says the placement is ready after its cooldown.
        if (ButtonExists) adsButton!.Interactable = _service?.IsReady(rewardedAds) ?? false;
        if (!_started) return;
        _started = false;
        switch (result)
        {
            case ShowResult.Failed:
                Log.Write("The Ad Failed!");
                break;
            case ShowResult.Skipped:
                Log.Write("You Skipped the Ad!");
                break;
            case ShowResult.Finished when ButtonExists:
                Reward();
                break;
        }
    }

    /// <summary>The reward of a showcase watched to the end.</summary>
    protected abstract void Reward();

    protected GameManager? Game => SingleInstance.Live(GameManager.instance);
}
