using Vintoska.Content;
using Vintoska.Platform;

namespace Vintoska.Shop;

/// <summary>
/// The desktop's rewarded-advert service, our own: a showcase is a short tour of the realm's
/// buildings over the whole window (<see cref="ShowcaseOverlay"/>). A placement is ready a few
/// seconds after each scene starts and again a while after each showcase; showing one that is
/// not ready fails at once.
/// </summary>
public sealed class RewardedShowcase : IAdvertService, IAdvertCountdown
{
    private readonly AdvertListeners _listeners = new();
    private Engine? _engine;
    private ShowcaseOverlay? _overlay;
    private string? _gameId;
    private double _sceneStartedAt;
    private double _lastEndedAt = double.NegativeInfinity;
    private bool _readyReported;

    public RewardedShowcase(ShowcaseSettings settings) => Settings = settings;

    public ShowcaseSettings Settings { get; }

    /// <summary>
    /// Where the gallery's order comes from; none means the game's random numbers. A test sets a
    /// seeded one, so the slides do not hang on how many numbers the city drew before.
    /// </summary>
    public IRandomSource? Random { get; init; }

    /// <summary>True while a showcase is on screen.</summary>
    public bool Showing => _overlay is { Running: true };

    private double Now => _engine?.Time.Elapsed ?? 0;

    public void AddListener(IAdvertListener listener) => _listeners.Add(listener);

    public void RemoveListener(IAdvertListener listener) => _listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            _listeners.Report(l => l.OnAdvertError("No game identifier: showcases stay off"));
            return;
        }
        _gameId = gameId;
        Attach();
    }

    public bool IsReady(string placementId) =>
        _gameId != null && placementId == Settings.Placement && !Showing && _engine == Engine.Current && Now >= ReadyAt;

    /// <summary>Game time when the placement is ready: a moment after the scene started, and the cooldown after the last showcase.</summary>
    public double ReadyAt => Math.Max(_sceneStartedAt + Settings.ReadyAfterSceneStartSeconds, _lastEndedAt + Settings.CooldownSeconds);

    public double SecondsUntilReady(string placementId) =>
        _gameId != null && placementId == Settings.Placement && !Showing ? Math.Max(0, ReadyAt - Now) : 0;

    public void Show(string placementId)
    {
        if (!IsReady(placementId) || _overlay == null || _overlay.IsDestroyed)
        {
            Log.Write("Showcase " + placementId + " is not ready");
            _listeners.Report(l => l.OnAdvertFinish(placementId, ShowResult.Failed));
            return;
        }
        _overlay.Begin(placementId);
        _listeners.Report(l => l.OnAdvertStart(placementId));
    }

    /// <summary>Each frame, from the overlay: tells the listeners once when the placement has become ready.</summary>
    internal void Tick()
    {
        if (_readyReported || !IsReady(Settings.Placement)) return;
        _readyReported = true;
        _listeners.Report(l => l.OnAdvertReady(Settings.Placement));
    }

    /// <summary>From the overlay, once it has closed.</summary>
    internal void Ended(string placementId, ShowResult result)
    {
        _lastEndedAt = Now;
        _readyReported = false;
        _listeners.Report(l => l.OnAdvertFinish(placementId, result));
    }

    /// <summary>Puts the overlay into the running game (again, for a new engine) and follows its scene changes.</summary>
    private void Attach()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        if (_engine == engine && _overlay != null && !_overlay.IsDestroyed) return;
        if (_engine != null) _engine.SceneChanged -= OnSceneChanged;
        _engine = engine;
        engine.SceneChanged += OnSceneChanged;
        _sceneStartedAt = engine.Time.Elapsed;
        _readyReported = false;
        _overlay = ShowcaseOverlay.Create(engine, this);
    }

    private void OnSceneChanged(Scene scene)
    {
        _sceneStartedAt = Now;
        _readyReported = false;
    }
}
