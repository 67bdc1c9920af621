using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Achievements;

namespace Vintoska.Core;

public sealed partial class GameManager
{
    /// <summary>Build-list name of the canvas that holds the offline-earnings and welcome panels.</summary>
    public const string MainCanvasName = "Main Canvas";
    public const int IdlePanelChild = 6;
    public const int WelcomePanelChild = 7;

    private bool _retired;

    private readonly MusicOrder _musicOrder = new();

    protected internal override void Created()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            // Only the first game state of a run lives; later scenes' copies step aside.
            _retired = true;
            Owner.Destroy();
            return;
        }
        instance = this;
        Engine.Current?.KeepAcrossScenes(Owner);

        crystals = StoreLimits.Balance(StoreKeys.Diamonds, PlayerPrefsManager.GetDouble(StoreKeys.Diamonds, 0));
        totalGold = StoreLimits.Balance(StoreKeys.Gold, PlayerPrefsManager.GetDouble(StoreKeys.Gold, 0));
        totalPopulation = StoreLimits.Balance(StoreKeys.Population, PlayerPrefsManager.GetDouble(StoreKeys.Population, 0));
        var stored = buildingsDatabase != null ? StoredBuildingTotals(buildingsDatabase) : default;
        gold = ReadTotal(StoreKeys.GoldIncome, stored.Income);
        population = ReadTotal(StoreKeys.Pop, stored.Growth);
        productionTime = stored.Time;
        ReadFlags();
        LoadEarnings();
    }

    /// <summary>
    /// The summed income, growth and production time of every building the store holds as bought,
    /// in all cities. The production time is kept only in memory, so this gives the world map its
    /// cadence from the start of a run; the sums stand in for stored totals that cannot be read.
    /// </summary>
    public static (double Income, double Growth, float Time) StoredBuildingTotals(BuildingsDatabase db)
    {
        double income = 0, growth = 0;
        float time = 0f;
        for (int n = 1; n <= 3; n++)
            foreach (var r in db.ForCity(n))
            {
                if (r == null || !BuildingStore.IsBought(r)) continue;
                income += Math.Clamp(PlayerPrefsManager.GetDouble(r.incomeKey, 0), 0, StoreLimits.BuildingIncome);
                growth += Math.Clamp(PlayerPrefsManager.GetFloat(r.populationGrowthKey, 0f), 0f, (float)StoreLimits.BuildingGrowth);
                time += BuildingData.UsableProductionTime(PlayerPrefsManager.GetFloat(r.productionTimeKey, r.productionTime), r.productionTime);
            }
        return (income, growth, time);
    }

    /// <summary>
    /// A stored income total; one that is negative, beyond its ceiling (or unreadable) gives way to
    /// the stored buildings' sum, itself held to the ceiling.
    /// </summary>
    private static double ReadTotal(string key, double buildingsSum)
    {
        double ceiling = StoreLimits.CeilingOf(key) ?? double.MaxValue;
        double sum = Math.Min(buildingsSum, ceiling);
        double value = PlayerPrefsManager.GetDouble(key, sum);
        if (value >= 0 && value <= ceiling) return value;
        Log.Write("Setting \"" + key + "\" holds " + value.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + (value < 0 ? ", below 0" : ", beyond anything play reaches") + "; the stored buildings' sum "
            + sum.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is used");
        return sum;
    }

    protected internal override void BeforeFirstFrame()
    {
        if (_retired) return;
        Initialise();
    }

    /// <summary>The run is over (the application ends): the next run starts with no game state.</summary>
    protected internal override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    private void ReadFlags()
    {
        welcomeGoldCollected = PlayerPrefsManager.GetFlag(StoreKeys.WelcomeGold);
        firstTimePlayed = PlayerPrefsManager.GetFlag(StoreKeys.FirstTimePlayed);
    }

    /// <summary>Start of play: offline earnings or the first-run welcome, then the music.</summary>
    public void Initialise()
    {
        currentTime = Clock.Now;
        ReadFlags();
        gameThemesSource = Owner.GetComponent<AudioSource>();
        if (gameThemesSource != null) gameThemesSource.Volume = PlayerPrefsManager.GetMusicVolume();
        if (uiManager == null || uiManager.IsDestroyed) uiManager = SingleInstance.Live(UIManager.instance);
        if (achievementManager == null || achievementManager.IsDestroyed) achievementManager = SingleInstance.Live(AchievementManager.instance);
        FindScenePanels();
        IdleCollectionCheck();
        PlayGameThemes();
    }

    /// <summary>
    /// The game runs on at full rate while another window has the focus or the window is
    /// minimised, so a return of focus has no time away to pay: the offline earnings are for the
    /// time the game was not running at all, offered once at the start.
    /// </summary>
    protected internal override void OnApplicationFocus(bool focused) { }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (_retired) return;
        SaveIdleTimes();
        StorePlayTime();
    }

    protected internal override void OnApplicationQuit()
    {
        if (_retired) return;
        SaveIdleTimes();
        StorePlayTime();
    }

    protected internal override void EachFrame()
    {
        if (_retired) return;
        if (idleCollectionPanel == null || idleCollectionPanel.IsDestroyed) FindScenePanels();
        LedgerFrame(GameTime.Delta);
        CountPlayTime(GameTime.Delta);
        QuitGame();
    }

    protected internal override void AfterFrame()
    {
        if (_retired) return;
        PlayGameThemes();
        IncomeAchievementCheck();
        PopulationAchievementCheck();
    }

    /// <summary>
    /// Finds the offline-earnings panel (and the welcome panel) of the current scene's main canvas:
    /// the canvas's child 6 is the panel, its child 2's child 0 the message, its child 3 the button.
    /// </summary>
    private void FindScenePanels()
    {
        var canvas = Engine.Current?.ActiveScene.Find(MainCanvasName);
        if (canvas == null) return;
        if ((idleCollectionPanel == null || idleCollectionPanel.IsDestroyed) && canvas.ChildCount > IdlePanelChild)
        {
            var panel = canvas.GetChild(IdlePanelChild);
            if (panel.ChildCount > 3 && panel.GetChild(2).ChildCount > 0)
            {
                idleCollectionPanel = panel;
                idleCollectionText = panel.GetChild(2).GetChild(0).GetComponent<TextLabel>();
                idleCollectionButton = panel.GetChild(3).GetComponent<Button>();
                idleCollectionButton?.OnClick(IdleCollectionButton);
            }
        }
        if ((welcomePanel == null || welcomePanel.IsDestroyed) && canvas.ChildCount > WelcomePanelChild)
            welcomePanel = canvas.GetChild(WelcomePanelChild);
    }

    /// <summary>
    /// Escape (or the Menu key, or the pad's Start) closes the topmost open panel as its close
    /// control does; with none open it opens the game menu, whose "Quit game" ends the game. The
    /// pad's B only closes. It never quits at once, and Home is an ordinary key on a desktop.
    /// </summary>
    public void QuitGame()
    {
        var ui = UiSystem.Current;
        if (ui == null) return;
        if (Input.KeyPressed(Key.Escape) || Input.KeyPressed(Key.Menu) || Input.PadPressed(PadButton.Start))
        {
            if (!EscapeClose.CloseTopmost()) ui.RunAsKeyPress(() => SingleInstance.Live(UIManager.instance)?.OpenMainMenu());
        }
        else if (Input.PadPressed(PadButton.B)) EscapeClose.CloseTopmost();
    }

    /// <summary>
    /// Keeps the background music going: when a piece has finished, the place's ambient bed for a
    /// while (the next piece is made meanwhile), then the next piece of the shuffled order, each
    /// playing a variation of its own.
    /// </summary>
    public void PlayGameThemes()
    {
        var source = gameThemesSource;
        if (source == null || gameThemes.Count == 0) return;
        if (source.Clip == null)
        {
            StartRandomTheme(source);
            return;
        }
        // A piece that stopped counts as finished too: an exact end position alone can be missed.
        // Still playing is the normal case every frame, so it is not logged.
        if (currentClip != null && source.Position != currentClip.Length && source.IsPlaying) return;
        if (_inBed || !StartBed(source)) StartRandomTheme(source);
    }

    /// <summary>Each people's ambient bed between pieces, by people; the empty name is the map's.</summary>
    public Dictionary<string, AudioClip> ambientBeds = new();

    private bool _inBed;
    private AudioClip? _nextTheme, _lastPiece;
    private int _seedOffset = -1, _bedTurn;

    // Playings of a piece cycle through eight variations, from a different one each run: no two
    // of the four an hour can hold are alike, and a piece made before may be found made again.
    private const int VariationsPerPiece = 8;

    private static string? PeopleHere() => SingleInstance.Live(City.CityManager.instance)?.cityTheme;

    private bool StartBed(AudioSource source)
    {
        string place = PeopleHere() ?? "";
        if (!ambientBeds.TryGetValue(place, out var bed) && !ambientBeds.TryGetValue("", out bed)) return false;
        _bedTurn++;
        var playing = bed.Variation(1 + (SeedOffset * 3 + _bedTurn) % 64);
        // The piece after the bed is chosen now, for when the bed ends, so it is made while the bed plays.
        _nextTheme ??= ChooseTheme(GameTime.Elapsed + playing.Length);
        if (_nextTheme != null) Engine.Current?.Services.Audio.Preload(_nextTheme);
        Play(source, playing);
        _inBed = true;
        return true;
    }

    private void StartRandomTheme(AudioSource source)
    {
        var next = _nextTheme ?? ChooseTheme(GameTime.Elapsed);
        _nextTheme = null;
        if (next == null)
        {
            // Every piece has had its hour: the bed goes on a while longer.
            if (StartBed(source)) return;
            next = ChooseTheme(double.NaN);
            if (next == null) return;
        }
        _inBed = false;
        Play(source, next);
    }

    // A shuffled round rather than a free draw, so a piece never comes twice in a row; a
    // people's own pieces lead in its cities; a piece starting at <paramref name="startsAt"/>
    // comes at most four times in the hour up to then (NaN: no limit).
    private AudioClip? ChooseTheme(double startsAt)
    {
        var piece = _musicOrder.Next(gameThemes, PeopleHere(), _lastPiece, Rng.Range, startsAt);
        if (piece == null) return null;
        _lastPiece = piece;
        int turn = _musicOrder.Playings(piece) - 1;
        return piece.Variation(1 + (SeedOffset + turn) % VariationsPerPiece);
    }

    private int SeedOffset => _seedOffset >= 0 ? _seedOffset : _seedOffset = Rng.Range(0, VariationsPerPiece);

    private void Play(AudioSource source, AudioClip clip)
    {
        currentClip = clip;
        source.Clip = clip;
        source.Play();
    }

    public void SetVolume(float value)
    {
        if (gameThemesSource != null) gameThemesSource.Volume = value;
    }

    /// <summary>The welcome gift: 100000 gold.</summary>
    public void GameWelcome()
    {
        welcomePanel?.SetActive(false);
        PlayerPrefsManager.SetInt(StoreKeys.WelcomeGold, 1);
        welcomeGoldCollected = true;
        // Stored at once: the gift flag alone would make a restart before the next payment lose the gold.
        Earn(GoldSource.Gift, 100000);
    }

    /// <summary>Empties the store; the balances in memory stay until written again.</summary>
    public void ResetPreferences() => PlayerPrefsManager.DeleteAll();

    public void IncomeAchievementCheck()
    {
        var tracker = CurrentAchievementManager();
        if (tracker == null) return;
        for (int i = 0; i < 6; i++) tracker.UnlockIncomeAchievement(i);
    }

    public void PopulationAchievementCheck()
    {
        var tracker = CurrentAchievementManager();
        if (tracker == null) return;
        for (int i = 0; i < 5; i++) tracker.UnlockPopulationAchievement(i);
    }

    private AchievementManager? CurrentAchievementManager()
    {
        if (achievementManager == null || achievementManager.IsDestroyed) achievementManager = SingleInstance.Live(AchievementManager.instance);
        return achievementManager;
    }
}
