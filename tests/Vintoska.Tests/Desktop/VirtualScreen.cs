using System.Diagnostics;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// A virtual X screen of a test's own: Xvfb started with -displayfd, so it picks a free display
/// and says which, and ended with the test. xvfb-run is not used: when the program it runs ends
/// at once, its own clean-up now and then fails and turns the program's exit code into 5.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    public string Display { get; }

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The Xvfb program, or null where it is not installed.</summary>
    public static string? Program => WindowTest.FindOnPath("Xvfb");

    /// <summary>Starts a screen with <paramref name="arguments"/> such as "-screen 0 1920x1080x24 -extension GLX".</summary>
    public static VirtualScreen Start(string arguments)
    {
        var psi = new ProcessStartInfo(Program ?? throw new InvalidOperationException("no Xvfb"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it took");
        }
        return new VirtualScreen(server, ":" + line.Result!.Trim());
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
