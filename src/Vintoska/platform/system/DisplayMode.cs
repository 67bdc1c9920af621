namespace Vintoska.Platform;

/// <summary>
/// Fullscreen on and off, for game code: the window host installs <see cref="Handler"/> and
/// reports the state it reached; without a window (tests, --headless) the request is only noted.
/// </summary>
public static class DisplayMode
{
    /// <summary>Whether the window is fullscreen now.</summary>
    public static bool Fullscreen { get; private set; }

    /// <summary>Set by the window host: switches fullscreen on or off.</summary>
    public static Action<bool>? Handler { get; set; }

    public static void Request(bool on)
    {
        if (Handler != null) Handler(on);
        else Fullscreen = on;
    }

    /// <summary>The host says what the window is now.</summary>
    public static void Report(bool on) => Fullscreen = on;
}
