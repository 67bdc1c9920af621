using System.Runtime.InteropServices;

namespace Vintoska.Desktop;

/// <summary>
/// Without the ICU library the runtime ends the process at its first use of a culture, with a
/// stack trace. Checked before anything touches one: when it is missing, the game runs with
/// invariant number and date formats and says so once.
/// </summary>
public static class IcuCheck
{
    public const string InvariantSwitch = "System.Globalization.Invariant";

    public const string MissingMessage =
        "The ICU library (libicu) is not installed: numbers and dates are shown in the invariant format instead of "
        + "your language's, and the language is chosen from --lang or LANG alone. Install libicu (on Debian: apt install libicu72, "
        + "or the libicu package of your release) for your own format.";

    /// <summary>
    /// Sets the invariant mode when no ICU library can be loaded and returns the line to say, or
    /// null when ICU is there (or the invariant mode was chosen already). Must run before any culture is used.
    /// </summary>
    public static string? UseInvariantWhereMissing()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (AppContext.TryGetSwitch(InvariantSwitch, out bool on) && on) return null;
        string? env = Environment.GetEnvironmentVariable("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT");
        if (env == "1" || string.Equals(env, "true", StringComparison.OrdinalIgnoreCase)) return null;
        if (IsPresent(TryLoad)) return null;
        AppContext.SetSwitch(InvariantSwitch, true);
        return MissingMessage;
    }

    /// <summary>Whether one of the names the runtime looks for loads.</summary>
    public static bool IsPresent(Func<string, bool> tryLoad)
    {
        foreach (var name in Candidates())
            if (tryLoad(name)) return true;
        return false;
    }

    /// <summary>libicuuc.so and its versions 50 to 255, newest first, as the runtime probes them.</summary>
    public static IEnumerable<string> Candidates()
    {
        yield return "libicuuc.so";
        // No number formatting here: formatting needs a culture, which is what is being checked.
        for (int v = 255; v >= 50; v--) yield return "libicuuc.so." + Digits(v);
    }

    private static string Digits(int v)
    {
        Span<char> buf = stackalloc char[3];
        int n = 0;
        if (v >= 100) buf[n++] = (char)('0' + v / 100);
        if (v >= 10) buf[n++] = (char)('0' + v / 10 % 10);
        buf[n++] = (char)('0' + v % 10);
        return new string(buf[..n]);
    }

    private static bool TryLoad(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }
}
