namespace Vintoska.Platform;

/// <summary>An opener that only records the addresses, for tests; it can refuse them, or fail them afterwards.</summary>
public sealed class RecordingOpener : IAddressOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>Refuse at once, as a system without an opener program does.</summary>
    public bool Refuse { get; set; }

    /// <summary>Take the address, then report that it could not be opened, as an opener without a browser does.</summary>
    public bool FailAfterwards { get; set; }

    private readonly Queue<string> _failed = new();

    public bool Open(string address)
    {
        Opened.Add(address);
        if (Refuse) return false;
        if (FailAfterwards) _failed.Enqueue(address);
        return true;
    }

    public bool TryTakeFailure(out string address) => _failed.TryDequeue(out address!);
}
