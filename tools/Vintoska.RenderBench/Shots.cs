/*
 * Plays a scripted session of the real game and saves a picture at each stop. Run seeds a data
 * folder, starts the game on it and then alternates between Tap and Frames: Center turns an
 * object's name into a screen point, Tap presses and releases there, and Frames lets the game run
 * on and saves its last frame if given a file. The steps build on each other, since each one
 * expects the panels and the building that the earlier taps left behind. A button that cannot be
 * found costs only a message, and the script goes on.
 */
using System.Numerics;
using Raylib_cs;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;
using Vintoska.World;

namespace Vintoska.RenderBench;

/// <summary>
/// Screenshots of the real game for looking at: the first city, the shop, the construction
/// menu, a bought building with its production ring. The first-run tutorial and the welcome gift are marked as seen in a fresh data folder;
/// panels are opened by taps at their buttons, as a player would.
/// </summary>
internal static class Shots
{
    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        string data = Path.Combine(Path.GetTempPath(), "vintoska-shots-" + Guid.NewGuid().ToString("N"));
        // Made before the store is opened, because SQLite creates a missing database file but not
        // a missing folder.
        Directory.CreateDirectory(data);
        // The block closes the store before GameStart opens the same folder, so the game reads
        // committed values from a file that nobody else holds.
        using (var store = new SqliteSettingsStore(Path.Combine(data, DataPaths.StoreFileName)))
        {
            store.SetInt(StoreKeys.FirstTimePlayed, 1);
            store.SetInt(StoreKeys.WelcomeGold, 1);
            store.SetString(StoreKeys.Gold, "100000");
            store.Commit();
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1600, 720, "Vintoska shots");
        var renderer = Renderer.Create();
        var options = new Vintoska.Desktop.Options { DataDir = data, Mute = true };
        var engine = Vintoska.Desktop.GameStart.Start(options, data, new SimulatedAudioDevice(), GameBoot.SilentClips()).Engine;
        // 200 frames are about 3.3 seconds of game time, spent on loading before anything is
        // looked up by name.
        Frames(engine, renderer, 200, null);
        // A seeded store counts as a returning player: take the offline earnings first.
        if (Center(engine, "Collect") is Vector2 collect) Tap(engine, renderer, collect);
        Frames(engine, renderer, 30, Path.Combine(folder, "city.png"));

        // Tries the full path first and the bare name only if that gives no point. If both fail,
        // Tap receives null.
        Tap(engine, renderer, Center(engine, "Main Canvas/HudButtons/ShopButton") ?? Center(engine, "ShopButton"));
        Frames(engine, renderer, 40, Path.Combine(folder, "shop.png"));
        Tap(engine, renderer, Center(engine, "Close"));
        Frames(engine, renderer, 30, null);

        // Without a ConstructionManager the list is empty, and the whole building part is skipped;
        // the achievements and settings pictures are still made.
        var pads = ConstructionManager.instance?.buildPad ?? Array.Empty<BuildPad>();
        var cam = Vintoska.Platform.Camera.Main;
        if (pads.Length > 0 && cam != null)
        {
            // The pad nearest the middle of the screen, so its ring shows well clear of the HUD.
            var middle = new Vector2(engine.ScreenWidth / 2f, engine.ScreenHeight / 2f);
            // Distances are measured on the screen, not in the world. First cannot fail here, as
            // the list was checked to hold a pad.
            var s = pads.Select(p => cam.WorldToScreen(p.Owner.Position))
                .OrderBy(q => Vector2.Distance(new Vector2(q.X, q.Y), middle)).First();
            Tap(engine, renderer, new Vector2(s.X, s.Y));
            Frames(engine, renderer, 60, Path.Combine(folder, "construction.png"));
            // Buy the first building and watch its production ring fill.
            Tap(engine, renderer, Center(engine, "Purchase"));
            Frames(engine, renderer, 10, null);
            Tap(engine, renderer, Center(engine, "Yes"));
            Frames(engine, renderer, 100, Path.Combine(folder, "bought.png"));
            // Its panel with ×10 chosen, then the achievements and the settings.
            Tap(engine, renderer, new Vector2(s.X, s.Y));
            Frames(engine, renderer, 20, null);
            Tap(engine, renderer, Center(engine, "Buy10"));
            Frames(engine, renderer, 20, Path.Combine(folder, "panel.png"));
            Tap(engine, renderer, Center(engine, "Close"));
            Frames(engine, renderer, 20, null);
        }
        Tap(engine, renderer, Center(engine, "Main Canvas/HudButtons/AchievementsButton"));
        Frames(engine, renderer, 30, Path.Combine(folder, "achievements.png"));
        Tap(engine, renderer, Center(engine, "Close"));
        Frames(engine, renderer, 20, null);
        Tap(engine, renderer, Center(engine, "Main Canvas/HudButtons/SettingsButton"));
        Frames(engine, renderer, 20, null);
        Tap(engine, renderer, Center(engine, "ExportSave"));
        Frames(engine, renderer, 20, Path.Combine(folder, "settings.png"));
        engine.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine("written to " + Path.GetFullPath(folder));
        return 0;
    }

    /// <summary>
    /// Finds an object by path, or else the first active object with exactly that name, root by
    /// root, and gives its centre on the screen. The result is null if nothing matches or the match
    /// has no RectTransform.
    /// </summary>
    internal static Vector2? Center(Engine engine, string path)
    {
        SceneObject? o = engine.Find(path);
        if (o == null)
            foreach (var root in engine.ActiveScene.Roots)
            {
                // Several panels have a button called Close, so hidden objects are passed over;
                // otherwise the tap could go to a panel that is not open.
                o = root.SelfAndDescendants().FirstOrDefault(x => x.Name == path && x.ActiveInHierarchy);
                if (o != null) break;
            }
        var rt = o?.GetComponent<RectTransform>();
        // The rectangle is in canvas units, while PointerPosition is in screen pixels, hence the
        // conversion.
        return rt == null ? null : Canvas.CanvasToScreen(rt.Rect.Center);
    }

    /// <summary>
    /// Spreads a tap over two frames, down in the first and up in the second, so the engine sees
    /// both states in separate steps. PointerHeld is lowered by hand, while the pressed and
    /// released flags are left to the ClearTransient call in Frames.
    /// </summary>
    internal static void Tap(Engine engine, Renderer renderer, Vector2? at)
    {
        if (at is not Vector2 p)
        {
            Console.Error.WriteLine("nothing to tap");
            return;
        }
        engine.Input.PointerPosition = p;
        engine.Input.PointerPressed = true;
        engine.Input.PointerHeld = true;
        Frames(engine, renderer, 1, null);
        engine.Input.PointerHeld = false;
        engine.Input.PointerReleased = true;
        Frames(engine, renderer, 1, null);
    }

    /// <summary>
    /// Runs the given number of frames at a fixed sixtieth of a second each. Only the last one is
    /// saved, so a count of 40 with a file gives the picture of frame 39, counting from zero; a
    /// count of 0 draws and writes nothing.
    /// </summary>
    internal static void Frames(Engine engine, Renderer renderer, int count, string? shot)
    {
        for (int i = 0; i < count; i++)
        {
            engine.ScreenWidth = Raylib.GetRenderWidth();
            engine.ScreenHeight = Raylib.GetRenderHeight();
            engine.Step(1f / 60f);
            renderer.Prepare(engine);
            Raylib.BeginDrawing();
            renderer.Draw(engine.ScreenWidth, engine.ScreenHeight);
            if (shot != null && i == count - 1)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.GetFullPath(shot));
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            // Done at the end of each frame: any earlier and the step would miss the tap, any
            // later and the next frame would see it again.
            engine.Input.ClearTransient();
        }
    }
}
