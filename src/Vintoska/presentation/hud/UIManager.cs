using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>The HUD of a scene: balances, panel buttons, world-map and shop buttons.</summary>
public sealed class UIManager : Behaviour
{
    /// <summary>Build-list position of the world map, where the shop button takes the map button's place.</summary>
    public const int WorldMapSceneIndex = 13;

    public static UIManager? instance;

    public TextLabel? crystalsText;
    public TextLabel? totalIncomeText;
    public TextLabel? totalPopulationText;

    /// <summary>The realm's gold and citizens a second, under their balances.</summary>
    public TextLabel? goldRateText;
    public TextLabel? populationRateText;

    /// <summary>Seconds between two readings of the realm's rate (it reads every bought building).</summary>
    public const float RateSeconds = 0.25f;
    public SceneObject? mainMenuPanel;
    public SceneObject? achievementPanel;
    public SceneObject? shopPanel;
    public SceneObject? settingsPanel;
    /// <summary>The realm's ledger (figures, chart, achievements' days).</summary>
    public SceneObject? ledgerPanel;
    public SceneObject? rewardedAdvertButton;
    public SceneObject? shopButton;
    public SceneObject? worldMapButton;
    public int sceneIndex;
    public Core.GameManager? gameManager;
    public int fingerID = -1;

    private bool _retired;

    // Last shown amounts: the lines are rebuilt only when an amount changes.
    private double _shownCrystals = double.NaN, _shownGold = double.NaN, _shownPopulation = double.NaN;
    private double _shownGoldRate = double.NaN, _shownPopulationRate = double.NaN;
    private float _rateAge = float.MaxValue;

    protected internal override void Created()
    {
        if (!SingleInstance.Register(ref instance, this))
        {
            _retired = true;
            return;
        }
        fingerID = 0;
    }

    protected internal override void BeforeFirstFrame()
    {
        if (_retired) return;
        if (gameManager == null || gameManager.IsDestroyed) gameManager = SingleInstance.Live(GameManager.instance);
        LanguageChoice.ReopenIfChosen(this);
    }

    protected internal override void EachFrame()
    {
        if (_retired) return;
        var game = Game;
        if (game != null) RefreshBalances(game);

        sceneIndex = Engine.Current?.ActiveScene.BuildIndex ?? -1;
        if (sceneIndex == WorldMapSceneIndex)
        {
            if (worldMapButton != null)
            {
                worldMapButton.SetActive(false);
                if (shopButton != null) MoveTo(shopButton, worldMapButton);
            }
        }
        else
        {
            worldMapButton?.SetActive(true);
        }
    }

    protected internal override void AfterFrame()
    {
        if (_retired) return;
        var panel = Game?.idleCollectionPanel;
        if (panel == null || panel.IsDestroyed || !panel.ActiveInHierarchy) rewardedAdvertButton?.SetActive(true);
    }

    protected internal override void Destroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private GameManager? Game
    {
        get
        {
            if (gameManager == null || gameManager.IsDestroyed) gameManager = SingleInstance.Live(GameManager.instance);
            return gameManager;
        }
    }

    private NumberNotation _shownNotation = Format.notation;

    private void RefreshBalances(GameManager game)
    {
        if (_shownNotation != Format.notation)
        {
            // Another notation chosen: every line is written again, the rates at once.
            _shownNotation = Format.notation;
            _shownCrystals = _shownGold = _shownPopulation = _shownGoldRate = _shownPopulationRate = double.NaN;
            _rateAge = RateSeconds;
        }
        _rateAge += GameTime.Delta;
        if (_rateAge >= RateSeconds)
        {
            _rateAge = 0;
            // The same rate the time away is paid from.
            var rate = game.Rate;
            ShowRate(goldRateText, rate.GoldPerSecond, ref _shownGoldRate);
            ShowRate(populationRateText, rate.CitizensPerSecond, ref _shownPopulationRate);
        }
        if (crystalsText != null && !game.crystals.Equals(_shownCrystals))
        {
            _shownCrystals = game.crystals;
            crystalsText.Text = Loc.Tr("Crystals") + ": " + Format.StandardFormatting(game.crystals);
        }
        if (totalIncomeText != null && !game.totalGold.Equals(_shownGold))
        {
            _shownGold = game.totalGold;
            totalIncomeText.Text = Loc.Tr("Gold") + ": " + Format.TotalIncomeFormatting(game.totalGold);
        }
        if (totalPopulationText != null && !game.totalPopulation.Equals(_shownPopulation))
        {
            _shownPopulation = game.totalPopulation;
            totalPopulationText.Text = Loc.Tr("Population") + ": " + Format.CountFormatting(game.totalPopulation);
        }
    }

    private static void ShowRate(TextLabel? label, double perSecond, ref double shown)
    {
        if (label == null || perSecond.Equals(shown)) return;
        shown = perSecond;
        bool had = label.Text.Length > 0;
        label.Text = RateText(perSecond);
        bool has = label.Text.Length > 0;
        // The balance sits in the middle of its pill until a rate shows under it.
        if (had != has && label.Owner.Parent?.Find("Text")?.GetComponent<RectTransform>() is { } amount)
            amount.Stretch(112, has ? 0 : 6, 18, has ? 52 : 6);
    }

    /// <summary>"+1.24M/s"; nothing while nothing is earned.</summary>
    public static string RateText(double perSecond)
    {
        if (!(perSecond > 0) || !double.IsFinite(perSecond)) return "";
        // Under one a second the standard format would say 0: a farm's third of a citizen shows as 0.33.
        if (perSecond < 1) return "+" + Math.Max(0.01, Math.Round(perSecond, 2)).ToString("0.##", Loc.Current.DisplayCulture) + "/s";
        return "+" + Format.StandardFormatting(perSecond) + "/s";
    }

    /// <summary>Puts <paramref name="o"/> where <paramref name="place"/> stands in the same parent.</summary>
    private static void MoveTo(SceneObject o, SceneObject place)
    {
        o.LocalPosition = place.LocalPosition;
        var to = place.GetComponent<RectTransform>();
        var from = o.GetComponent<RectTransform>();
        if (to == null || from == null) return;
        if (from.AnchorMin == to.AnchorMin && from.AnchorMax == to.AnchorMax && from.Pivot == to.Pivot
            && from.AnchoredPosition == to.AnchoredPosition) return;
        from.AnchorMin = to.AnchorMin;
        from.AnchorMax = to.AnchorMax;
        from.Pivot = to.Pivot;
        from.AnchoredPosition = to.AnchoredPosition;
        from.Invalidate();
    }

    public void OpenMainMenu() => Open(mainMenuPanel);

    public void OpenAchievementsPanel() => Open(achievementPanel);

    public void OpenShopPanel() => Open(shopPanel);

    public void OpenSettingsPanel() => Open(settingsPanel);

    public void OpenLedgerPanel() => Open(ledgerPanel);

    /// <summary>Opens a HUD panel, but only for a tap that is on the interface.</summary>
    private void Open(SceneObject? panel)
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound(SoundNames.Click3);
        panel?.SetActive(true);
        var game = Game;
        if (game != null) game.uiOpen = true;
    }

    public void QuitGame()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound(SoundNames.Click3);
        Application.Quit();
    }
}
