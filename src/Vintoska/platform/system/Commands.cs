using System.ComponentModel;
using System.Diagnostics;

namespace Vintoska.Platform;

/// <summary>Runs system commands as a program and a list of arguments, never through a shell.</summary>
public interface ICommandRunner
{
    /// <summary>Runs the command to its end (at most a few seconds); its exit code, or null when it could not run.</summary>
    int? Run(string program, IReadOnlyList<string> arguments);

    /// <summary>Starts the command and does not wait for it; false when it could not start.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);

    /// <summary>
    /// Starts the command without waiting; <paramref name="ended"/> gets its exit code when it
    /// ends (on another thread). False, and no call, when it could not start.
    /// </summary>
    bool Start(string program, IReadOnlyList<string> arguments, Action<int> ended) => Start(program, arguments);
}

public sealed class ProcessRunner : ICommandRunner
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private static ProcessStartInfo Info(string program, IReadOnlyList<string> arguments)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }

    public int? Run(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            using var p = Process.Start(Info(program, arguments));
            if (p == null) return null;
            p.StandardInput.Close();
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(Timeout))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                Log.Write(program + " did not finish within " + Timeout.TotalSeconds + " s");
                return null;
            }
            if (p.ExitCode != 0 && err.Wait(1000) && err.Result.Trim().Length > 0) Log.Write(program + ": " + err.Result.Trim());
            return p.ExitCode;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Write(program + " could not run: " + e.Message);
            return null;
        }
    }

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            var psi = Info(program, arguments);
            psi.RedirectStandardOutput = psi.RedirectStandardError = psi.RedirectStandardInput = false;
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Write(program + " could not run: " + e.Message);
            return false;
        }
    }

    public bool Start(string program, IReadOnlyList<string> arguments, Action<int> ended)
    {
        try
        {
            var psi = Info(program, arguments);
            psi.RedirectStandardOutput = psi.RedirectStandardError = psi.RedirectStandardInput = false;
            var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
            p.Exited += (_, _) =>
            {
                int code;
                try { code = p.ExitCode; } catch (InvalidOperationException) { code = -1; }
                p.Dispose();
                ended(code);
            };
            if (p.Start()) return true;
            p.Dispose();
            return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Write(program + " could not run: " + e.Message);
            return false;
        }
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

