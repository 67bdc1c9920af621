namespace Vintoska.Platform;

/// <summary>
/// Opens an address with the system's own opener (xdg-open on Linux, open on macOS, explorer on
/// Windows), the address as the one argument, never through a shell.
/// </summary>
public sealed class SystemOpener : IAddressOpener
{
    private readonly ICommandRunner _runner;

    public SystemOpener(ICommandRunner? runner = null) => _runner = runner ?? new ProcessRunner();

    /// <summary>The opener program of this system.</summary>
    public static string Program =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    // Addresses whose opener ended with a failure (no browser), reported from the process's thread.
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _failed = new();

    public bool Open(string address) => _runner.Start(Program, new[] { address }, code =>
    {
        if (code != 0) _failed.Enqueue(address);
    });

    public bool TryTakeFailure(out string address) => _failed.TryDequeue(out address!);
}
