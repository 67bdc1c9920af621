using Raylib_cs;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// Binds the render texture the frame draws into, counting the switches: on a software
/// rasteriser each one waits for every drawing thread to finish the target left behind.
/// </summary>
internal static class RenderTargets
{
    private static uint _bound;

    /// <summary>Switches of the drawn-into target since the count was last reset.</summary>
    public static int Switches { get; private set; }

    public static void ResetCount() => Switches = 0;

    public static void Begin(RenderTexture2D target)
    {
        Note(target.Id);
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Back to the window.</summary>
    public static void End()
    {
        Note(0);
        Raylib.EndTextureMode();
    }

    /// <summary>A framebuffer bound by other means (a copy between framebuffers).</summary>
    public static void Note(uint id)
    {
        if (id != _bound) Switches++;
        _bound = id;
    }
}
