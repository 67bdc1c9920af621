using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vintoska.Desktop.Audio;

/// <summary>
/// Opens the sound device without the libraries' own chatter: on a machine without a sound card
/// ALSA prints some forty lines of its configuration errors straight to standard error, and raylib
/// adds its warning. The game says it once itself.
/// </summary>
internal static unsafe class QuietAudioStart
{
    /// <summary>Opens raylib's audio device; true when it is ready.</summary>
    public static bool OpenDevice()
    {
        var setHandler = AlsaErrorHandlerSetter();
        if (setHandler != null) setHandler((IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsaError);
        RaylibLog.BeginQuiet();
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            RaylibLog.EndQuiet();
            // Back to ALSA's own handler: later errors are real ones.
            if (setHandler != null) setHandler(IntPtr.Zero);
        }
    }

    private static delegate* unmanaged<IntPtr, int> AlsaErrorHandlerSetter()
    {
        // The same library the audio backend loads, so the handler applies to its calls.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return null;
        return NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var p) ? (delegate* unmanaged<IntPtr, int>)p : null;
    }

    // ALSA's handler is variadic; the fixed arguments are all it needs to be ignored.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
