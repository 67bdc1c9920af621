using System.Diagnostics;
using Raylib_cs;
using Vintoska.Desktop.Input;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;

namespace Vintoska.Desktop;

/// <summary>
/// The game in a window: a resizable Raylib window in the place it had last time, a frame loop
/// that feeds the mouse and keyboard to the engine, steps it by the wall clock and draws the
/// frame, and the application's focus and quit notifications. The loop never blocks: focused it
/// draws at the display's rate, visible behind another window about ten times a second, and
/// minimised or covered it draws nothing and steps the game ten times a second (an idle game goes
/// on earning, its music plays on, a stop signal is served at once). Closing the window, "Quit
/// game" and a stop signal all end it the same way.
/// </summary>
public sealed class GameWindow
{
    public const string WindowTitle = "Vintoska";

    private readonly Options _options;
    private readonly string? _dataFolder;
    private readonly SaveFolderLock? _saveLock;
    private readonly RaylibInput _input = new();
    private WindowPlacement? _windowed;
    private bool _fullscreen;
    // Fullscreen through the window manager's state where one offers it, else a borderless window over the monitor.
    private bool _managerFullscreen;
    private bool? _pendingFullscreen;
    private WindowVisibility? _visibility;
    private long _fullscreenAskedMs;

    public GameWindow(Options options, string? dataFolder = null, SaveFolderLock? saveLock = null)
    {
        _options = options;
        _dataFolder = dataFolder;
        _saveLock = saveLock;
    }

    /// <summary>Frames per second the loop is held to (0: as fast as it goes).</summary>
    public int TargetFps { get; private set; }

    private readonly FramePacer _pacer = new() { Interrupt = () => StopAsked };

    /// <summary>Opens the window and runs the game until it is closed. Returns the process exit code.</summary>
    public int Run(Func<IAudioDevice, GameSession> startGame)
    {
        RaylibLog.Start();
        // Without AlwaysRun, Raylib's event poll waits for events while the window is minimised
        // (inside EndDrawing and PollInputEvents alike): the game would freeze until restored.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (MultisamplingIsCheap()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var placement = _dataFolder != null && _options.Screenshot == null ? WindowPlacement.Load(_dataFolder) : null;
        int width = _options.Width, height = _options.Height;
        if (placement != null && !_options.WindowSizeGiven) (width, height) = (placement.Width, placement.Height);
        var icons = WindowIcon.MakeInBackground();
        Raylib.InitWindow(width, height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("vintoska: no window could be opened (is a display available? --headless runs without one)");
            return 1;
        }
        Raylib.SetWindowMinSize(320, 200);
        WindowIcon.Apply(icons);
        // Escape belongs to the game (it closes panels), not to Raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (placement != null) PlaceWindow(placement);
        else if (!_options.WindowSizeGiven && _options.Screenshot == null) PlaceFirstWindow();
        ReadDpi();
        DisplayMode.Handler = on => SetFullscreen(on);
        _input.Attach();
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        TargetFps = hz is > 0 and <= 500 ? hz : 60;
        Raylib.SetTargetFPS(0);
        _pacer.Rate = TargetFps;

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

        int exit;
        using (var visibility = WindowVisibility.Open())
        {
            _visibility = visibility;
            exit = Loop(session.Engine, renderer, visibility);
            _visibility = null;
        }
        DisplayMode.Handler = null;

        if (_dataFolder != null && _options.Screenshot == null) CurrentPlacement().Save(_dataFolder);
        _input.Detach();
        session.Engine.Dispose();
        renderer.Dispose();
        device.Dispose();
        Raylib.CloseWindow();
        Log.Flush();
        Log.CloseFile();
        return exit;
    }

    private static bool StopAsked => StopSignals.Current?.Requested ?? false;

    private int Loop(Engine engine, Renderer renderer, WindowVisibility? visibility)
    {
        bool focused = Raylib.IsWindowFocused();
        long frames = 0;
        int exit = 0;
        bool firstFrameReported = false;
        int keptFrames = 0;
        var clock = new FrameClock();
        var wall = Stopwatch.StartNew();
        // Where the player is, for the log (and for tests that drive the window from outside).
        engine.SceneChanged += scene => Log.Write("Scene " + scene.Name + " opened");
        double lastTime = 0;
        var pace = WindowPace.Focused;

        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !StopAsked)
        {
            double roundStart = wall.Elapsed.TotalSeconds;
            while (_saveLock != null && _saveLock.TryTakeShowRequest(out var answer))
            {
                ShowWindow();
                answer();
            }
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                // Focus commits the store and may fade the sound; the game itself goes on as before.
                focused = nowFocused;
                engine.NotifyFocus(focused);
            }
            visibility?.Poll();
            FollowFullscreen(frames);
            var nowPace = WindowPaces.Of(focused, Raylib.IsWindowMinimized(), visibility?.Hidden ?? false);
            if (nowPace != pace)
            {
                pace = nowPace;
                _pacer.Reset();
                Log.Write("Window " + pace.ToString().ToLowerInvariant());
            }

            engine.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
            engine.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
            _input.Read(engine.Input);
            if (engine.Input.KeyPressed(Key.F11)) SetFullscreen(!_fullscreen);

            double now = wall.Elapsed.TotalSeconds;
            clock.Add(now - lastTime);
            lastTime = now;
            // The frame's input goes with its first step; catching up after a hold-up steps on without it.
            int steps = 0;
            while (clock.TryTake(steps, out float dt))
            {
                engine.Step(dt);
                if (steps == 0) engine.Input.ClearTransient();
                steps++;
                if (engine.QuitRequested) break;
            }
            if (steps == 0) engine.Input.ClearTransient();
            frames++;
            bool last = _options.Frames is int n && frames >= n;

            if (!pace.Draws() && !last)
            {
                // Nothing can be seen: the events still come in (Raylib polls at the end of a drawn frame).
                Raylib.PollInputEvents();
                RestUntil(wall, roundStart + WindowPaces.BackgroundRound);
                continue;
            }

            try { renderer.Prepare(engine); }
            catch (Exception e) { Log.Write("Drawing failed: " + e.GetType().Name + ": " + e.Message); }
            Raylib.BeginDrawing();
            try
            {
                renderer.Draw(engine.ScreenWidth, engine.ScreenHeight);
                if (_options.CheckFrames && renderer.DrawnShare < 1 && ++keptFrames % 20 == 0) CheckKeptFrame(renderer, engine);
            }
            catch (Exception e) { Log.Write("Drawing failed: " + e.GetType().Name + ": " + e.Message); }
            if (last && _options.Screenshot != null && !WriteScreenshot(_options.Screenshot)) exit = 1;
            Raylib.EndDrawing();

            if (!firstFrameReported)
            {
                firstFrameReported = true;
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Write("First frame drawn " + (int)since.TotalMilliseconds + " ms after start");
            }
            if (last) break;
            if (pace == WindowPace.Unfocused) RestUntil(wall, roundStart + WindowPaces.BackgroundRound);
            else if (pace == WindowPace.Focused) _pacer.Wait();
        }
        if (clock.Dropped > 0) Log.Write("The game was held up for " + (int)clock.Dropped + " s more than it catches up");
        if (StopAsked) Log.Write("Stopped by signal " + StopSignals.Current!.SignalName + "; saved as on closing the window");
        return exit;
    }

    private static void CheckKeptFrame(Renderer renderer, Engine engine)
    {
        var (differ, total, share) = FrameCheck.Compare(renderer, engine.ScreenWidth, engine.ScreenHeight);
        Log.Write("Frame check: " + differ + " of " + total + " pixels differ from the frame drawn whole; it drew "
            + (share * 100).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " % of the screen again");
    }

    /// <summary>Sleeps until the round's end, waking early for a stop signal.</summary>
    private static void RestUntil(Stopwatch wall, double until)
    {
        while (!StopAsked)
        {
            double left = until - wall.Elapsed.TotalSeconds;
            if (left <= 0.001) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.05)));
        }
    }

    /// <summary>A second start asked for the window: back from the taskbar and in front, with the focus.</summary>
    private static void ShowWindow()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        Log.Write("A second start on this save brought the window to the front");
    }

    // ---- the window's place and fullscreen ----

    private void PlaceWindow(WindowPlacement stored)
    {
        var p = stored;
        if (!_options.WindowSizeGiven)
        {
            // Made on another screen (a larger monitor, another desk): the window must fit this one's area.
            p = stored.FitInto(Monitors(), WorkArea.Read());
            if (p.Width != stored.Width || p.Height != stored.Height)
            {
                Log.Write("The window's stored size " + stored.Width + "x" + stored.Height + " does not fit this screen; it opens at " + p.Width + "x" + p.Height);
                Raylib.SetWindowSize(p.Width, p.Height);
            }
            Raylib.SetWindowPosition(p.X, p.Y);
        }
        // Once the window is found on the display the window manager is asked (see FollowFullscreen).
        if (p.Fullscreen) _pendingFullscreen = true;
    }

    /// <summary>No place stored: the window opens at about 80% of the monitor's work area, centred.</summary>
    private static void PlaceFirstWindow()
    {
        var monitors = Monitors();
        int current = Raylib.GetCurrentMonitor();
        if (monitors.Count == 0) return;
        var monitor = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        var first = WindowPlacement.First(monitor, WorkArea.Read());
        Raylib.SetWindowSize(first.Width, first.Height);
        Raylib.SetWindowPosition(first.X, first.Y);
        Log.Write("First window " + first.Width + "x" + first.Height + " on a " + monitor.Width + "x" + monitor.Height + " monitor");
    }

    /// <summary>The screen's density, for the interface's size (the desktop's scale where it sets one).</summary>
    private static void ReadDpi()
    {
        var scale = Raylib.GetWindowScaleDPI();
        float dpi = float.IsFinite(scale.X) && scale.X is > 0.25f and < 8f ? scale.X : 1f;
        Vintoska.Platform.Canvas.DpiScale = dpi;
        if (Math.Abs(dpi - 1f) > 0.01f) Log.Write("The screen's scale is " + dpi.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "; the interface follows it");
    }

    /// <summary>
    /// Applies a fullscreen asked for before the window was found, and follows the window
    /// manager's own changes of the state (its key, its menu).
    /// </summary>
    private void FollowFullscreen(long frame)
    {
        var v = _visibility;
        if (_pendingFullscreen is bool want && (v == null || v.Found || v.GaveUp))
        {
            _pendingFullscreen = null;
            SetFullscreen(want);
            return;
        }
        if (!_managerFullscreen || v is not { Found: true } || frame % 30 != 0) return;
        // Right after asking, the state is not there yet.
        if (Environment.TickCount64 - _fullscreenAskedMs < 1500) return;
        bool now = v.IsFullscreen();
        if (now == _fullscreen) return;
        if (now) _windowed ??= WindowedPlacement();
        _fullscreen = now;
        DisplayMode.Report(now);
    }

    /// <summary>Fullscreen on or off: the window manager's state where it has one, else a borderless window.</summary>
    private void SetFullscreen(bool on)
    {
        var v = _visibility;
        if (v != null && !v.Found && !v.GaveUp)
        {
            // Not found on the display yet: asked again once it is.
            _pendingFullscreen = on;
            return;
        }
        if (on == _fullscreen) { DisplayMode.Report(on); return; }
        if (on) _windowed = WindowedPlacement();
        if (v is { Found: true } && (_managerFullscreen || v.ManagerHasFullscreen()) && v.RequestFullscreen(on))
        {
            _managerFullscreen = true;
            _fullscreenAskedMs = Environment.TickCount64;
            _fullscreen = on;
            Log.Write(on ? "Fullscreen (the window manager's state)" : "Windowed");
        }
        else ToggleBorderless();
        DisplayMode.Report(_fullscreen);
    }

    private static List<ScreenArea> Monitors()
    {
        var list = new List<ScreenArea>();
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (w > 0 && h > 0) list.Add(new ScreenArea((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }

    /// <summary>Without a window manager to ask: a borderless window over the whole monitor, and back to the window as it was.</summary>
    private void ToggleBorderless()
    {
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
        if (!_fullscreen && _windowed != null)
        {
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        }
    }

    private static WindowPlacement WindowedPlacement()
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement(Math.Max(320, Raylib.GetScreenWidth()), Math.Max(200, Raylib.GetScreenHeight()), (int)pos.X, (int)pos.Y, false);
    }

    private WindowPlacement CurrentPlacement() =>
        _fullscreen && _windowed != null ? _windowed with { Fullscreen = true } : WindowedPlacement();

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
