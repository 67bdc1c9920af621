namespace Vintoska.Platform;

/// <summary>The services the game reaches through the engine.</summary>
public sealed class EngineServices
{
    public ISettingsStore? Store { get; set; }

    /// <summary>The store's rolling backups, or null when the run keeps none.</summary>
    public StoreBackups? Backups { get; set; }
    /// <summary>The one clock of the game: local date and time, and the monotonic time the store paces its commits by.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public IRandomSource Random { get; set; } = new SystemRandom();
    public IAudioDevice Audio { get; set; } = new SimulatedAudioDevice();
    public Localisation Localisation { get; set; } = new();
    public ClipLibrary Clips { get; set; } = new();

    /// <summary>The rewarded-advert service; none means advert buttons stay unclickable.</summary>
    public IAdvertService? Adverts { get; set; }

    /// <summary>The local notification scheduler; none means the reminder is kept in the data folder.</summary>
    public INotificationScheduler? Notifications { get; set; }

    /// <summary>Opens an address with the operating system; none means links open nothing.</summary>
    public IAddressOpener? Opener { get; set; }

    /// <summary>The system's clipboard (the desktop's); a run without a window keeps the text in memory.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The folder of the store and the log.</summary>
    public string DataFolder { get; set; } = "";
}


/// <summary>Uniform random numbers.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float min, float max);
}

public sealed class SystemRandom : IRandomSource
{
    private readonly Random _random;

    public SystemRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public float Range(float min, float max) => max <= min ? min : min + (float)_random.NextDouble() * (max - min);
}

/// <summary>Random numbers, for game code.</summary>
public static class Rng
{
    private static readonly SystemRandom Fallback = new();
    private static IRandomSource Source => Engine.Current?.Services.Random ?? Fallback;

    public static int Range(int min, int maxExclusive) => Source.Range(min, maxExclusive);
    public static float Range(float min, float max) => Source.Range(min, max);
}

/// <summary>The local date and time, for game code.</summary>
public static class Clock
{
    public static DateTime Now => (Engine.Current?.Services.Clock ?? TimeProvider.System).GetLocalNow().DateTime;
}

/// <summary>
/// The persistent settings store: typed integer, float and text values under string keys.
/// Reads come from memory; writes are committed to disk in batches.
/// </summary>
public interface ISettingsStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every pending change now, in one transaction.</summary>
    void Commit();

    /// <summary>Commits when changes are pending and the last commit is over a second old.</summary>
    void CommitIfDue();
}
