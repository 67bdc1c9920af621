using System.Collections;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.World;

/// <summary>
/// The world map's own economy and panels: with no buildings on screen the map pays the
/// aggregate income at a cadence taken from the aggregate production time; it also owns the
/// gates' shared refusal message and the first-visit help panel.
/// </summary>
public sealed class WorldMapManager : Behaviour
{
    public const string WorldMapHelpKey = StoreKeys.WorldMapHelp;

    /// <summary>Interval at which the accrual switches from a full to a half payout, seconds.</summary>
    public const float HalfPayoutInterval = 5f;

    public static WorldMapManager? instance;

    public SceneObject? populationCheckPanel;
    public TextLabel? populationCheckText;
    public float newProductionTime;
    public SceneObject? worldMapHelpPanel;
    public bool worldMapHelp;
    public GameManager? gameManager;

    private bool _retired;

    protected internal override void Created()
    {
        if (!SingleInstance.Register(ref instance, this))
        {
            _retired = true;
            return;
        }
        worldMapHelp = PlayerPrefsManager.GetFlag(WorldMapHelpKey);
    }

    protected internal override void BeforeFirstFrame()
    {
        if (_retired) return;
        if (gameManager == null || gameManager.IsDestroyed) gameManager = SingleInstance.Live(GameManager.instance);
        worldMapHelpPanel?.SetActive(!worldMapHelp);
        StartRoutine(GenerateTotalIncome());
    }

    protected internal override void AfterFrame()
    {
        if (_retired) return;
        var game = Game;
        if (game != null) newProductionTime = game.productionTime * 0.5f;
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

    /// <summary>Closes the help panel for good.</summary>
    public void CloseWorldMapHelpPanel()
    {
        AudioManager.instance?.PlaySound(SoundNames.Click1);
        worldMapHelpPanel?.SetActive(false);
        worldMapHelp = true;
        PlayerPrefsManager.SetInt(WorldMapHelpKey, 1);
    }

    /// <summary>Pays one step, then waits the interval that held when it paid; the first step comes before any frame set it.</summary>
    public IEnumerator GenerateTotalIncome()
    {
        while (true)
        {
            float wait = newProductionTime;
            var game = Game;
            if (game != null && game.timerActive) ShopMultiplierActive();
            else CalculateIncome();
            if (wait > 0f) yield return new WaitSeconds(wait);
            else yield return null;
        }
    }

    /// <summary>One accrual step without the shop multiplier.</summary>
    public void CalculateIncome() => Accrue(1.0);

    /// <summary>One accrual step with the running shop multiplier.</summary>
    public void ShopMultiplierActive() => Accrue(Game?.multiplierAmount ?? 1.0);

    /// <summary>
    /// Slow cycles pay half, quick ones in full; an interval of exactly five seconds counts as slow.
    /// What the map pays is stored like every other payment, so leaving from the map keeps it.
    /// </summary>
    private void Accrue(double factor)
    {
        var game = Game;
        if (game == null) return;
        float t = newProductionTime;
        double share;
        if (t >= HalfPayoutInterval) share = 0.5;
        else if (t > 0f) share = 1.0;
        else return;
        game.Earn(GoldSource.WorldMap, game.gold * share * factor, game.population * share * factor);
        AudioManager.instance?.PlaySound(SoundNames.Coin2);
    }
}
