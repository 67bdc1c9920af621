using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>Sends a signal to a process from the test itself, so no kill program needs to be installed.</summary>
internal static class Signals
{
    [DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    private static extern int SysKill(int pid, int signal);

    /// <summary>Sends the signal named <paramref name="name"/> (TERM, INT or HUP) to <paramref name="process"/>.</summary>
    public static void Send(Process process, string name)
    {
        int number = name switch
        {
            "HUP" => 1,
            "INT" => 2,
            "TERM" => 15,
            _ => throw new ArgumentException("no such signal here: " + name, nameof(name)),
        };
        Assert.True(SysKill(process.Id, number) == 0, "SIG" + name + " could not be sent: errno " + Marshal.GetLastPInvokeError());
    }
}
