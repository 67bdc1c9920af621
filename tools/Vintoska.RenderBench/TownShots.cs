/*
 * Photographs four seeded cities by day and by night. Run writes a settings store into a temporary
 * folder, closes it, and only then starts the game on that folder, so the game reads the prepared
 * buildings as an ordinary save. It then steps through the cities in one window and one engine,
 * shifting the day cycle's start time before each picture. The PNG files go to the caller's
 * folder, and the temporary one is deleted at the end.
 */
using Raylib_cs;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.World;

namespace Vintoska.RenderBench;

/// <summary>
/// Each people's first city at noon and at midnight, with buildings of every tier standing on
/// their pads, as a returning player would see it: <c>towns DIR</c> writes Human-day.png,
/// Human-night.png and so on into DIR.
/// </summary>
internal static class TownShots
{
    /// <summary>Levels of the buildings put on the first pads: every tier, twice the top one.</summary>
    private static readonly int[] Levels = { 1, 100, 350, 600, 800, 120, 800, 400 };

    /// <summary>
    /// The order matters: a name's position picks both its block of ten building records and its
    /// scene, three scenes apart.
    /// </summary>
    private static readonly string[] Peoples = { "Human", "Orc", "Undead", "Elven" };

    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        // A fresh GUID keeps one run from reading the store of another.
        string data = Path.Combine(Path.GetTempPath(), "vintoska-towns-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var buildings = GameContent.Load(GameBoot.SilentClips()).Database.buildings;
        using (var store = new SqliteSettingsStore(Path.Combine(data, DataPaths.StoreFileName)))
        {
            store.SetInt(StoreKeys.FirstTimePlayed, 1);
            store.SetInt(StoreKeys.WelcomeGold, 1);
            store.SetString(StoreKeys.Gold, "100000");
            for (int p = 0; p < Peoples.Length; p++)
            {
                string city = Peoples[p] + "City1";
                for (int i = 0; i < Levels.Length; i++)
                {
                    // Each people's records start at a multiple of ten, so Orc (p = 1) uses 10 to
                    // 17 and Elven (p = 3) uses 30 to 37.
                    int index = 10 * p + i;
                    var r = buildings[index];
                    store.SetInt(city + "Pad" + i, index);
                    store.SetInt(r.buildingID + "Unlocked" + city, 1);
                    // Data holds the position within the people (0 to 7), while the pad key above
                    // holds the index into the whole list.
                    store.SetInt(r.buildingID + "Data" + city, i);
                    store.SetInt(r.buildingID + "Level" + city, Levels[i]);
                    // Income grows with the square of the position, from 1300 for the first
                    // building to 83200 for the eighth, and is stored as culture-independent text.
                    store.SetString(r.buildingID + "Income" + city, (1300 * (i + 1) * (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    store.SetFloat(r.buildingID + "PopulationGrowth" + city, i + 1);
                }
            }
            store.Commit();
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1600, 720, "Vintoska towns");
        var renderer = Renderer();
        var options = new Vintoska.Desktop.Options { DataDir = data, Mute = true };
        var engine = Vintoska.Desktop.GameStart.Start(options, data, new SimulatedAudioDevice(), GameBoot.SilentClips()).Engine;
        Shots.Frames(engine, renderer, 200, null);
        // The tap is skipped when no centre is found for Collect.
        if (Shots.Center(engine, "Collect") is { } collect) Shots.Tap(engine, renderer, collect);
        for (int p = 0; p < Peoples.Length; p++)
        {
            engine.LoadSceneNow(GameBoot.FirstCityIndex + 3 * p);
            Shots.Frames(engine, renderer, 10, null);
            var cam = Vintoska.Platform.Camera.Main;
            Console.WriteLine(Peoples[p] + ": camera at " + cam?.Owner.Position + ", field of view " + cam?.FieldOfView + ", screen " + engine.ScreenWidth + "x" + engine.ScreenHeight);
            foreach (var (name, hour) in new[] { ("day", 12f), ("night", 0f) })
            {
                var sky = engine.FindAll<DayNightCycle>().FirstOrDefault();
                // Game time already elapsed is turned into hours and subtracted, so start plus
                // elapsed gives the wanted hour. With 1 second a minute and 120 seconds elapsed,
                // noon needs a start of 10. It is worked out anew for night because the day frames
                // have moved the clock on.
                if (sky != null) sky.startTime = hour - (float)(GameTime.Elapsed / sky.secondsPerMinute / 60.0);
                // Long enough for several payouts to be in the air.
                Shots.Frames(engine, renderer, 260, Path.Combine(folder, Peoples[p] + "-" + name + ".png"));
            }
        }
        engine.Dispose();
        // The renderer goes before the window, because raylib's graphics calls need the window's
        // context.
        renderer.Dispose();
        Raylib.CloseWindow();
        // An IOException leaves the temporary folder behind without failing the run, as the
        // pictures are already written.
        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine("written to " + Path.GetFullPath(folder));
        return 0;
    }

    private static Vintoska.Desktop.Rendering.Renderer Renderer() => Vintoska.Desktop.Rendering.Renderer.Create();
}
