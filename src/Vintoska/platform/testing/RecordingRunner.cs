using System.ComponentModel;
using System.Diagnostics;

namespace Vintoska.Platform;

/// <summary>A runner that records the commands and runs nothing, for tests.</summary>
public sealed class RecordingRunner : ICommandRunner
{
    public List<(string Program, string[] Arguments)> Commands { get; } = new();

    /// <summary>What <see cref="Run"/> returns.</summary>
    public int? ExitCode { get; set; } = 0;

    public int? Run(string program, IReadOnlyList<string> arguments)
    {
        Commands.Add((program, arguments.ToArray()));
        return ExitCode;
    }

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        Commands.Add((program, arguments.ToArray()));
        return ExitCode == 0;
    }
}
