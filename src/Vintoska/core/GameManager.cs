/*
 * Holds the game manager's state as public fields that other code can read and write directly,
 * with no check or change notice on assignment. Only the theme list (empty) and elapsedTime (300)
 * get a starting value, so other numbers begin at 0, flags at false and object references at null.
 */
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Achievements;

namespace Vintoska.Core;

/// <summary>The game-wide state: wallet, income totals, first-run flags, offline earnings, multiplier and music.</summary>
public sealed partial class GameManager : Behaviour
{
    public static GameManager? instance;

    public double crystals;
    public double totalGold;
    public double totalPopulation;
    public double gold;
    public double population;
    public float productionTime;
    public bool uiOpen;
    public double goldHolder;
    public double populationHolder;
    public bool isWorldMap;
    public SceneObject? welcomePanel;
    public bool hasWelcomed;
    public bool welcomeGoldCollected;
    public bool firstTimePlayed;
    public SceneObject? idleCollectionPanel;
    public Button? idleCollectionButton;
    public TextLabel? idleCollectionText;
    public float idleTimePast;
    public float idleWeekPast;
    /// <summary>
    /// These dates start at DateTime.MinValue, which is also what PlayerPrefsManager.StringToDate
    /// returns for missing or unreadable text, so that value must be taken as no date.
    /// </summary>
    public DateTime currentTime;
    public DateTime lastPlayTime;
    public DateTime lastWeekPlayTime;
    public List<AudioClip> gameThemes = new();
    public AudioSource? gameThemesSource;
    public AudioClip? currentClip;
    public bool timerActive;
    public double multiplierAmount;
    public float elapsedTime = 300f;
    public TimeSpan countdown;
    public UIManager? uiManager;
    public AchievementManager? achievementManager;
    /// <summary>The run's building records, to sum the stored buildings' production times at start.</summary>
    public BuildingsDatabase? buildingsDatabase;
}
