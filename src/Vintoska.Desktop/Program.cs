/*
 * Takes the process from its arguments to an exit code through a chain of early returns. Main
 * parses the options, serves the jobs that print, write or show one thing and end, and only then
 * takes the lock on the save folder. With the lock settled it opens the log and runs either
 * headless or in a window. If another copy holds the save, ShowRunningCopy decides the exit code
 * instead.
 */
using Vintoska.Platform;

namespace Vintoska.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // First of all: without ICU the first culture used (even by the console) would end the process.
        string? noIcu = IcuCheck.UseInvariantWhereMissing();
        var options = Options.Parse(args, Console.Out, Console.Error, out int exitCode);
        // Null means parsing already answered: 0 after --help or --version, 2 after a bad option.
        if (options == null) return exitCode;
        if (options.ManPage) return ManPage.Write(Console.Out);
        if (options.WriteIcon != null) return WindowIcon.Write(options.WriteIcon, Console.Error, options.IconSize);

        string dataFolder = DataPaths.Resolve(options.DataDir);
        // Both reminder jobs come before the lock, so they also work while a running game holds
        // the save.
        if (options.ShowReminder) return Reminder.Show(dataFolder, SessionBus.AddressOfThisSession(), DesktopNotifier.InSandbox, Console.Out, Console.Error);
        if (options.CancelReminder) return Reminder.Cancel(dataFolder, Console.Out);
        // A second copy on the same save would overwrite the first one's progress: it shows the first instead.
        var outcome = SaveFolderLock.TryTake(dataFolder, out var saveLock, out string? lockProblem);
        // Only this outcome ends the run; a folder that cannot be locked is still played, with the
        // problem logged below.
        if (outcome == SaveFolderLock.Outcome.HeldElsewhere) return ShowRunningCopy(dataFolder);
        // Keeps the lock until Main returns, so it covers the whole run; using accepts null when
        // there is none.
        using var held = saveLock;

        Log.OpenFile(Path.Combine(DataPaths.ResolveLogFolder(options.DataDir), DataPaths.LogFileName));
        // Kept since the first line of Main, because the log file is opened only now.
        if (noIcu != null) Log.Write(noIcu);
        if (lockProblem != null) Log.Write("The data folder " + dataFolder + " cannot be locked (" + lockProblem + "); nothing stops a second copy from using it");
        // Comes before the display check, so a headless run needs no display.
        if (options.Headless) return HeadlessRun.Run(options, dataFolder, Console.Out);
        if (DisplayCheck.Problem() is string problem)
        {
            Console.Error.WriteLine("vintoska: " + problem);
            return Options.ExitStartFailed;
        }
        if (saveLock != null && !saveLock.Listen(out string? channelProblem))
            Log.Write("A second start cannot reach this copy (" + channelProblem + "); it will say the save is in use");
        using var signals = StopSignals.Register();
        var clips = GameStart.MakeClipsInBackground();
        Rendering.FontAtlas.PrepareInBackground();
        return new GameWindow(options, dataFolder, saveLock).Run(audio => GameStart.Start(options, dataFolder, audio, clips));
    }

    /// <summary>Another copy plays this save: bring its window forward and end, or say the save is taken.</summary>
    private static int ShowRunningCopy(string dataFolder)
    {
        // The running copy gets two seconds to answer; success counts as a normal end, silence as
        // a failed start.
        if (SaveFolderLock.AskToShow(dataFolder, TimeSpan.FromSeconds(2)))
        {
            Console.WriteLine("Vintoska is already running with the save in " + dataFolder + "; its window is brought to the front.");
            return Options.ExitOk;
        }
        Console.Error.WriteLine("vintoska: the save in " + dataFolder + " is in use by another copy of the game, which does not answer;"
            + " close that copy, or start with another --data-dir");
        return Options.ExitStartFailed;
    }
}
