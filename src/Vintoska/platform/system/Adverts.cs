namespace Vintoska.Platform;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult
{
    /// <summary>It could not be shown.</summary>
    Failed,
    /// <summary>The player left it before the end.</summary>
    Skipped,
    /// <summary>Watched to the end.</summary>
    Finished,
}

/// <summary>What the advertising service reports to the objects listening to it. Reports arrive on the frame loop.</summary>
public interface IAdvertListener
{
    void OnAdvertReady(string placementId);
    void OnAdvertError(string message);
    void OnAdvertStart(string placementId);
    void OnAdvertFinish(string placementId, ShowResult result);
}

/// <summary>A rewarded-advert service: listeners, initialisation with a game identifier, readiness of a placement, showing it.</summary>
public interface IAdvertService
{
    void AddListener(IAdvertListener listener);
    void RemoveListener(IAdvertListener listener);
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    void Show(string placementId);
}

/// <summary>A service that can say how long until a placement is ready again.</summary>
public interface IAdvertCountdown
{
    /// <summary>Seconds until the placement is ready; 0 when it is ready, showing, or unknown.</summary>
    double SecondsUntilReady(string placementId);
}

/// <summary>The listeners of a service, reported to in the order they registered; one destroyed with its scene hears nothing.</summary>
public sealed class AdvertListeners
{
    private readonly List<IAdvertListener> _listeners = new();

    public int Count => _listeners.Count;

    public void Add(IAdvertListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void Remove(IAdvertListener listener) => _listeners.Remove(listener);

    public void Report(Action<IAdvertListener> report)
    {
        _listeners.RemoveAll(static l => l is Component { IsDestroyed: true });
        foreach (var l in _listeners.ToArray())
        {
            if (l is Component { IsDestroyed: true }) continue;
            try { report(l); }
            catch (Exception e) { Engine.Report(l, e); }
        }
    }
}

/// <summary>
/// An advertising service that tests drive: they say when a placement is ready and how a shown
/// advert ends; it records what the game asked of it.
/// </summary>
public sealed class ScriptedAdvertService : IAdvertService
{
    private readonly AdvertListeners _listeners = new();
    private readonly HashSet<string> _ready = new();

    public string? GameId { get; private set; }
    public bool? TestMode { get; private set; }
    public List<string> Shown { get; } = new();
    public int ListenerCount => _listeners.Count;

    /// <summary>True between a show and its end.</summary>
    public bool Showing { get; private set; }

    /// <summary>What the next show does at once; null leaves it running until <see cref="End"/>.</summary>
    public ShowResult? AutoResult { get; set; }

    public void AddListener(IAdvertListener listener) => _listeners.Add(listener);
    public void RemoveListener(IAdvertListener listener) => _listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
    }

    public bool IsReady(string placementId) => _ready.Contains(placementId) && !Showing;

    /// <summary>Makes a placement ready and reports it.</summary>
    public void MakeReady(string placementId)
    {
        _ready.Add(placementId);
        _listeners.Report(l => l.OnAdvertReady(placementId));
    }

    public void Show(string placementId)
    {
        Shown.Add(placementId);
        if (!_ready.Contains(placementId) || Showing)
        {
            _listeners.Report(l => l.OnAdvertFinish(placementId, ShowResult.Failed));
            return;
        }
        Showing = true;
        _listeners.Report(l => l.OnAdvertStart(placementId));
        if (AutoResult is ShowResult r) End(r);
    }

    /// <summary>Ends the running advert with <paramref name="result"/>.</summary>
    public void End(ShowResult result)
    {
        string placement = Shown.Count > 0 ? Shown[^1] : "";
        Showing = false;
        _listeners.Report(l => l.OnAdvertFinish(placement, result));
    }

    public void ReportError(string message) => _listeners.Report(l => l.OnAdvertError(message));
}
