/*
 * Photographs each requested city twice, by day and by night, with one window and renderer shared
 * by all the shots. Shoot starts a new engine on its own temporary data folder, lets the city run,
 * and takes a wide view and then a close one; by day Lineup adds a third. The order matters within
 * a run, because each later shot moves the camera or adds characters that the earlier ones must
 * not show.
 */
using System.Numerics;
using Raylib_cs;
using Vintoska.Core;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.World;

namespace Vintoska.RenderBench;

/// <summary>
/// Screenshots of a city's townsfolk, animals and the visitor, by day and by night: the city's
/// usual view after the walkers have spread, and a close view of the visitor among them.
/// </summary>
internal static class LifeShots
{
    public static int Run(string folder, string[] cities)
    {
        Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1600, 720, "Vintoska life");
        var renderer = Renderer.Create();
        foreach (var city in cities)
            foreach (bool night in new[] { false, true })
                Shoot(renderer, folder, city, night);
        renderer.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine("written to " + Path.GetFullPath(folder));
        return 0;
    }

    private static void Shoot(Renderer renderer, string folder, string city, bool night)
    {
        // A unique folder gives each run an empty settings store, so nothing saved by one shot
        // reaches the next.
        string data = Path.Combine(Path.GetTempPath(), "vintoska-life-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var services = new EngineServices
        {
            Store = new SqliteSettingsStore(Path.Combine(data, DataPaths.StoreFileName)),
            Random = new SystemRandom(7),
            DataFolder = data,
        };
        // Both flags are stored before the engine exists, so the scene finds them set when it
        // loads.
        services.Store.SetInt(StoreKeys.FirstTimePlayed, 1);
        services.Store.SetInt(StoreKeys.WelcomeGold, 1);
        var engine = new Engine(GameBoot.BuildList(GameBoot.SilentClips()), services);
        // The city must be one of CityIds; its position there is the offset from the first city's
        // scene, so the third city loads FirstCityIndex + 2.
        engine.LoadSceneNow(Array.IndexOf(GameBoot.CityIds, city) + GameBoot.FirstCityIndex);
        // The start time is in hours, so 22.5 is half past ten at night.
        if (engine.FindAll<DayNightCycle>().FirstOrDefault() is { } sky) sky.startTime = night ? 22.5f : 10f;
        Frames(engine, renderer, 2, null);
        foreach (var c in engine.FindAll<Canvas>().ToList())
            if (c.Owner.Name == "Main Canvas") foreach (var child in c.Owner.Children)
                if (child.Name is "IdlePanel" or "Tutorial") child.SetActive(false);
        Frames(engine, renderer, 600, null);

        // The visitor at the spawn point nearest the middle of the view.
        var cam = Vintoska.Platform.Camera.Main!;
        var manager = RandomEventsManager.instance!;
        var middle = new Vector2(engine.ScreenWidth / 2f, engine.ScreenHeight / 2f);
        // Sorts by distance in pixels from the middle of the screen: on 1600 by 720, a point at
        // (900, 360) is 100 away and beats one at (800, 560), 200 away. Points behind the camera
        // sort last, and at least one spawn point must exist.
        var point = manager.spawnpoints.OrderBy(p =>
        {
            var s = cam.WorldToScreen(p.Position);
            return s.Z < 0 ? float.MaxValue : Vector2.Distance(new Vector2(s.X, s.Y), middle);
        }).First();
        manager.eventActive = true;
        CharacterSpawning.MakeCopy(CharacterTemplates.Visitor, point);
        string tag = city + (night ? "-night" : "-day");
        Frames(engine, renderer, 90, Path.Combine(folder, tag + ".png"));

        // Close: over the visitor, looking down at him and whoever walks by.
        var camObj = cam.Owner;
        var at = point.Position;
        // Aims at the spawn point itself, not at where the visitor has got to since; the camera
        // looks down at about 44 degrees.
        camObj.Position = at + new Vector3(0, 9f, 8.5f);
        camObj.LookAt(at + new Vector3(0, 0.8f, 0));
        Frames(engine, renderer, 3, Path.Combine(folder, tag + "-close.png"));
        if (!night) Lineup(engine, renderer, city, at, Path.Combine(folder, city + "-lineup.png"));
        Console.WriteLine(tag + ": characters drawn " + renderer.CharactersDrawn + ", meshes " + renderer.MeshesDrawn);
        // The engine goes first because its store file lies in the folder being deleted. A folder
        // that cannot be removed is left behind rather than ending the remaining shots.
        engine.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>One of each townsperson and animal of the city's people in a row, walking on the spot, seen from close by.</summary>
    private static void Lineup(Engine engine, Renderer renderer, string city, Vector3 at, string shot)
    {
        // Drops the last five characters of the city id to get the name its people are listed
        // under; a ten-character id keeps its first five.
        string people = city[..^5];
        var kinds = CharacterTemplates.TownsfolkOf(people).Concat(CharacterTemplates.AnimalsOf(people)).ToArray();
        var row = engine.ActiveScene.Create("Lineup");
        row.LocalPosition = at + new Vector3(0, 0, 3f);
        for (int i = 0; i < kinds.Length; i++)
        {
            var o = kinds[i].Instantiate(row);
            // Centres the row on its parent, 1.7 apart: four characters stand at -2.55, -0.85,
            // 0.85 and 2.55.
            o.LocalPosition = new Vector3((i - (kinds.Length - 1) / 2f) * 1.7f, 0, 0);
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.8f);
            // With movement and navigation off they keep their places while the animator still
            // runs. Each template must carry all three components.
            o.GetComponent<NPCMovement>()!.Enabled = false;
            o.GetComponent<NavMeshAgent>()!.Enabled = false;
            // Even places get a speed of 0.55 and odd ones 0, so one picture shows both animation
            // states.
            o.GetComponent<Animator>()!.SetFloat("Speed_f", i % 2 == 0 ? 0.55f : 0f);
        }
        var cam = Vintoska.Platform.Camera.Main!.Owner;
        cam.Position = row.Position + new Vector3(0, 4.5f, 9f);
        cam.LookAt(row.Position + new Vector3(0, 1f, 0));
        Frames(engine, renderer, 20, shot);
    }

    private static void Frames(Engine engine, Renderer renderer, int count, string? shot) => Shots.Frames(engine, renderer, count, shot);
}
