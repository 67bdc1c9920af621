using System.Diagnostics;
using Vintoska.Desktop.Audio;
using Vintoska.Platform;
using Vintoska.World;

namespace Vintoska.Desktop;

/// <summary>Starts the game: the sounds and music, the services, the engine with the build list, the start-up scene.</summary>
public static class GameStart
{
    /// <summary>
    /// The sound effects by name, synthesized now, and the music pieces, which render themselves
    /// on a worker thread when first played (so more music never lengthens the start).
    /// </summary>
    public static ClipLibrary MakeClips()
    {
        var sw = Stopwatch.StartNew();
        var clips = new ClipLibrary();
        SoundSynth.AddTo(clips);
        clips.Music.AddRange(MusicSynth.Pieces());
        foreach (var (place, bed) in AmbientSynth.Beds()) clips.Beds[place] = bed;
        Log.Write("Sounds made in " + sw.ElapsedMilliseconds + " ms; " + clips.Music.Count + " music pieces are made as they come up");
        return clips;
    }

    /// <summary>Starts making the clips on other threads (while the window and the font come up).</summary>
    public static Task<ClipLibrary> MakeClipsInBackground() => Task.Run(MakeClips);

    /// <summary>Makes the engine of a run on <paramref name="audio"/> and opens the start-up scene.</summary>
    public static GameSession Start(Options options, string dataFolder, IAudioDevice audio, Task<ClipLibrary>? clipsBeingMade = null)
    {
        var clips = clipsBeingMade?.GetAwaiter().GetResult() ?? MakeClips();
        return Start(options, dataFolder, audio, clips);
    }

    /// <summary>Makes the engine of a run with the given clips and opens the start-up scene.</summary>
    public static GameSession Start(Options options, string dataFolder, IAudioDevice audio, ClipLibrary clips)
    {
        // Music made once is kept: beside the save when the run has a data folder of its own, else in the user's cache.
        string? cache = options.DataDir != null ? Path.Combine(dataFolder, "cache") : RenderCache.DefaultFolder();
        if (cache != null && RenderCache.Shared == null) RenderCache.Shared = new RenderCache(cache);
        var services = GameBoot.CreateServices(dataFolder, options.Language, audio, clips);
        // The desktop's own reminder scheduler and link opener; without them the reminder stays in the data folder.
        if (!options.NoReminder) services.Notifications = ReminderSchedulers.ForThisSystem(dataFolder, Reminder.ShowCommand(dataFolder));
        services.Opener = new SystemOpener();
        Presentation.FocusNavigator.PromptsFor = options.Prompts switch
        {
            "keys" => Presentation.InputDevice.Keys,
            "pad" => Presentation.InputDevice.Pad,
            _ => null,
        };
        if (options.ShowcaseSeconds is int seconds && services.Adverts is Shop.RewardedShowcase shipped)
        {
            var s = shipped.Settings;
            services.Adverts = new Shop.RewardedShowcase(s with { DurationSeconds = seconds, SkipAfterSeconds = Math.Min(s.SkipAfterSeconds, seconds) });
        }
        services.Clipboard = new RaylibClipboard();
        var engine = new Engine(GameBoot.BuildList(clips), services)
        {
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        };
        engine.LoadSceneNow(0);
        return new GameSession(engine);
    }
}
