using Raylib_cs;

namespace Vintoska.Desktop;

/// <summary>
/// Raylib's own log: its warnings while the game runs, only its errors around calls whose outcome
/// the game reports in a line of its own (opening the sound device, reading a font).
/// </summary>
internal static class RaylibLog
{
    public const TraceLogLevel RunLevel = TraceLogLevel.Warning;

    public static void Start() => Raylib.SetTraceLogLevel(RunLevel);

    public static void BeginQuiet() => Raylib.SetTraceLogLevel(TraceLogLevel.Error);

    public static void EndQuiet() => Raylib.SetTraceLogLevel(RunLevel);
}
