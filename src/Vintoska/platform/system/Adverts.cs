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

