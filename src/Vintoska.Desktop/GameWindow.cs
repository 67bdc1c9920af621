using System.Diagnostics;
using Raylib_cs;
using Vintoska.Desktop.Input;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;

namespace Vintoska.Desktop;

/// <summary>
/// The game in a window: a resizable Raylib window, a frame loop at the display's rate that feeds
/// the mouse and keyboard to the engine, steps it and draws the frame, and the application's
/// focus, pause and quit notifications.
/// </summary>
public sealed class GameWindow
{
    public const string WindowTitle = "Vintoska";

    private readonly Options _options;
    private readonly RaylibInput _input = new();

    public GameWindow(Options options) => _options = options;

    /// <summary>Frames per second the loop is held to (0: as fast as it goes).</summary>
    public int TargetFps { get; private set; }

    /// <summary>Opens the window and runs the game until it is closed. Returns the process exit code.</summary>
    public int Run(Func<IAudioDevice, GameSession> startGame)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (MultisamplingIsCheap()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("vintoska: no window could be opened (is a display available? --headless runs without one)");
            return 1;
        }
        Raylib.SetWindowMinSize(320, 200);
        // Escape belongs to the game (it closes panels), not to Raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        TargetFps = hz is > 0 and <= 500 ? hz : 60;
        Raylib.SetTargetFPS(TargetFps);

        Renderer renderer;
        try { renderer = Renderer.Create(); }
        catch (Exception e)
        {
            Console.Error.WriteLine("vintoska: the renderer could not start: " + e.Message);
            Raylib.CloseWindow();
            return 1;
        }

        // A silent run needs no output device: the voices only keep time, as without a sound card.
        var device = new Audio.RaylibAudioDevice(open: !_options.Mute);
        IAudioDevice audio = _options.Mute ? new MutedAudioDevice(device) : device;
        GameSession session;
        try { session = startGame(audio); }
        catch (Exception e)
        {
            Console.Error.WriteLine("vintoska: the game could not start: " + e.Message);
            Log.Write("Start failed: " + e);
            renderer.Dispose();
            device.Dispose();
            Raylib.CloseWindow();
            return 1;
        }

        int exit = Loop(session.Engine, renderer);

        session.Engine.Dispose();
        renderer.Dispose();
        device.Dispose();
        Raylib.CloseWindow();
        Log.Flush();
        Log.CloseFile();
        return exit;
    }

    private int Loop(Engine engine, Renderer renderer)
    {
        bool focused = Raylib.IsWindowFocused();
        bool minimised = Raylib.IsWindowMinimized();
        long frames = 0;
        int exit = 0;
        bool firstFrameReported = false;

        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                engine.NotifyFocus(focused);
            }
            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                engine.NotifyPause(minimised);
            }

            engine.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
            engine.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
            _input.Read(engine.Input);
            // A stall (a window drag, a slow load) does not turn into one huge step of game time.
            float dt = Math.Min(Raylib.GetFrameTime(), 1f / 3f);
            engine.Step(dt);
            frames++;
            bool last = _options.Frames is int n && frames >= n;

            if (minimised && !last)
            {
                // Nothing to show: keep the game running on events at a gentle pace.
                engine.Input.ClearTransient();
                Raylib.PollInputEvents();
                Raylib.WaitTime(1.0 / 30);
                continue;
            }

            try { renderer.Prepare(engine); }
            catch (Exception e) { Log.Write("Drawing failed: " + e.GetType().Name + ": " + e.Message); }
            Raylib.BeginDrawing();
            try { renderer.Draw(engine.ScreenWidth, engine.ScreenHeight); }
            catch (Exception e) { Log.Write("Drawing failed: " + e.GetType().Name + ": " + e.Message); }
            if (last && _options.Screenshot != null && !WriteScreenshot(_options.Screenshot)) exit = 1;
            Raylib.EndDrawing();
            engine.Input.ClearTransient();

            if (!firstFrameReported)
            {
                firstFrameReported = true;
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Write("First frame drawn " + (int)since.TotalMilliseconds + " ms after start");
            }
            if (last) break;
        }
        return exit;
    }

    /// <summary>
    /// Whether to ask for 4× multisampling: free on a graphics card, but it makes a software
    /// rasteriser (a machine without a GPU device, a virtual screen) draw two thirds slower.
    /// </summary>
    public static bool MultisamplingIsCheap()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return false;
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Reads the finished frame back and writes it as a PNG (Raylib's own screenshot only writes into the working folder).</summary>
    private static bool WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Console.Error.WriteLine("vintoska: the screenshot could not be written to " + full);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("vintoska: the screenshot could not be written to " + path + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>A started game: its engine (and whatever else the start made).</summary>
public sealed record GameSession(Engine Engine);
