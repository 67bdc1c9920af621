using Vintoska.Platform;

namespace Vintoska.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options == null) return exitCode;
        if (options.ManPage) return ManPage.Write(Console.Out);
        if (options.WriteIcon != null) return WindowIcon.Write(options.WriteIcon, Console.Error, options.IconSize);

        string dataFolder = DataPaths.Resolve(options.DataDir);
        if (options.ShowReminder) return Reminder.Show(dataFolder, SessionBus.AddressOfThisSession(), DesktopNotifier.InSandbox, Console.Error);
        if (options.CancelReminder) return Reminder.Cancel(dataFolder, Console.Out);
        Log.OpenFile(Path.Combine(DataPaths.ResolveLogFolder(options.DataDir), DataPaths.LogFileName));
        if (options.Headless) return HeadlessRun.Run(options, dataFolder, Console.Out);
        if (DisplayCheck.Problem() is string problem)
        {
            Console.Error.WriteLine("vintoska: " + problem);
            return Options.ExitStartFailed;
        }
        using var signals = StopSignals.Register();
        var clips = GameStart.MakeClipsInBackground();
        Rendering.FontAtlas.PrepareInBackground();
        return new GameWindow(options, dataFolder).Run(audio => GameStart.Start(options, dataFolder, audio, clips));
    }
}
