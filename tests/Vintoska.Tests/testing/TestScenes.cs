using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Tests.Game;

/// <summary>
/// A small stand-in scene with the game state and a main canvas laid out as the game's:
/// child 6 the offline-earnings panel (child 2 → child 0 the message, child 3 the button), child 7 the welcome panel.
/// </summary>
public static class TestScenes
{
    public static readonly List<AudioClip> Music = new()
    {
        AudioClip.Silent("Piece A", 3f), AudioClip.Silent("Piece B", 4f),
    };

    public static IReadOnlyList<SceneDefinition> BuildList() => new[]
    {
        new SceneDefinition("First", Build),
        new SceneDefinition("Second", Build),
    };

    public static IEnumerable<float> Build(Scene scene)
    {
        var gmObj = scene.Create("GameManager");
        gmObj.AddComponent<AudioSource>();
        gmObj.AddComponent(new GameManager { buildingsDatabase = StoredBuildings.Catalogue }).gameThemes.AddRange(Music);

        var canvas = scene.Create(GameManager.MainCanvasName);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        for (int i = 0; i < 6; i++) canvas.AddChild("Slot" + i).AddComponent<RectTransform>();

        var idle = canvas.AddChild("IdlePanel");
        idle.AddComponent<RectTransform>().Place(600, 200, 1200, 600);
        idle.AddComponent(new Image());
        idle.AddChild("Title").AddComponent<RectTransform>();
        idle.AddChild("Icon").AddComponent<RectTransform>();
        var holder = idle.AddChild("Holder");
        holder.AddComponent<RectTransform>().Place(0, 0, 1200, 300);
        holder.AddChild("Message").AddComponent<RectTransform>();
        holder.GetChild(0).AddComponent<TextLabel>();
        var collect = idle.AddChild("Collect");
        collect.AddComponent<RectTransform>().Place(400, 400, 400, 150);
        collect.AddComponent(new Image());
        collect.AddComponent<Button>();
        idle.SetActive(false);

        var welcome = canvas.AddChild("Welcome");
        welcome.AddComponent<RectTransform>().Place(600, 200, 1200, 600);
        welcome.AddComponent(new Image());
        var gift = welcome.AddChild("Gift");
        gift.AddComponent<RectTransform>().Place(400, 400, 400, 150);
        gift.AddComponent(new Image());
        gift.AddComponent<Button>().OnClick(() => GameManager.instance?.GameWelcome());
        welcome.SetActive(false);
        yield break;
    }
}

/// <summary>A headless run on a real store file in a temporary folder, restartable on the same file.</summary>
public sealed class GameRun : IDisposable
{
    private readonly Func<IReadOnlyList<SceneDefinition>> _buildList;
    private readonly int _scene;
    private readonly Action<EngineServices>? _services;

    private readonly bool _backups;
    private readonly TimeProvider? _storeTime;

    public GameRun(Func<IReadOnlyList<SceneDefinition>>? buildList = null, int scene = 0, DateTime? now = null, string? folder = null,
        bool backups = false, IAdvertService? adverts = null, Action<EngineServices>? services = null, TimeProvider? storeTime = null)
    {
        _services = services;
        _storeTime = storeTime;
        _buildList = buildList ?? TestScenes.BuildList;
        _scene = scene;
        _backups = backups;
        Adverts = adverts;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Clock = new ScriptedClock(now ?? new DateTime(2026, 12, 17, 18, 4, 0));
        Host = Open();
    }

    public string Folder { get; }
    public ScriptedClock Clock { get; }
    public ScriptedRandom Random { get; } = new();
    public SimulatedAudioDevice Audio { get; private set; } = new();
    public HeadlessHost Host { get; private set; }

    /// <summary>The advert service of every start of this run; none by default.</summary>
    public IAdvertService? Adverts { get; }
    public string StorePath => Path.Combine(Folder, "settings.db");
    public string BackupFolder => Path.Combine(Folder, DataPaths.BackupFolderName);
    public SqliteSettingsStore Store => (SqliteSettingsStore)Host.Engine.Services.Store!;
    public GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("No game state");

    private HeadlessHost Open()
    {
        Audio = new SimulatedAudioDevice();
        // With backups the run keeps them as the game does: restored from when damaged, one made at start.
        // The store paces its commits by the engine's clock unless the test brings its own, so a
        // second of frames is a second to the store too, however fast the frames run.
        var engineClock = _storeTime == null ? new EngineClock() : null;
        var store = new SqliteSettingsStore(StorePath, _backups ? BackupFolder : null, _storeTime ?? engineClock);
        StoreBackups? backups = null;
        if (_backups)
        {
            backups = new StoreBackups(store, BackupFolder);
            backups.Make();
        }
        var services = new EngineServices
        {
            Store = store,
            Backups = backups,
            Clock = Clock,
            Random = Random,
            Audio = Audio,
            DataFolder = Folder,
            // Scene tests compare shown amounts ("1.23M"): the machine's locale must not change them.
            Localisation = new Localisation { DisplayCulture = CultureInfo.InvariantCulture },
            Adverts = Adverts,
        };
        _services?.Invoke(services);
        var host = new HeadlessHost(_buildList(), services);
        if (engineClock != null) engineClock.Engine = host.Engine;
        host.Start(_scene);
        host.Frame();
        return host;
    }

    /// <summary>Quits (saving as quitting does), lets time pass, and starts again on the same store.</summary>
    public void Restart(TimeSpan? away = null)
    {
        Host.Dispose();
        if (away is TimeSpan t) Clock.Advance(t);
        Host = Open();
    }

    /// <summary>Writes store values before a run, as a previous session would have left them.</summary>
    public static void Seed(string folder, Action<ISettingsStore> write)
    {
        Directory.CreateDirectory(folder);
        using var store = new SqliteSettingsStore(Path.Combine(folder, "settings.db"));
        write(store);
        store.Commit();
    }

    /// <summary>The engine's game time as a monotonic clock (standing at 0 until the engine is there).</summary>
    private sealed class EngineClock : TimeProvider
    {
        public Engine? Engine { get; set; }

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Engine == null ? 0 : (long)(Engine.Time.Elapsed * TimeSpan.TicksPerSecond);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
