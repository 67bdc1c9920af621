namespace Vintoska.Platform;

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
