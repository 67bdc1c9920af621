using System.Numerics;

namespace Vintoska.Platform;

/// <summary>
/// Runs the game without a window: frames of virtual time, scripted input (taps at screen
/// positions, buttons pressed by object path, holds, drags, scrolls, keys, touches) and full
/// access to every object. Tests drive whole scenes with it; the desktop's --headless mode too.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(IReadOnlyList<SceneDefinition> buildList, EngineServices services, int width = 1600, int height = 720)
    {
        Engine = new Engine(buildList, services) { ScreenWidth = width, ScreenHeight = height };
    }

    public Engine Engine { get; }
    public InputState Input => Engine.Input;

    /// <summary>Virtual seconds per frame.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public Scene ActiveScene => Engine.ActiveScene;

    /// <summary>Loads a scene of the build list now (the start of a run).</summary>
    public HeadlessHost Start(int sceneIndex = 0)
    {
        Engine.LoadSceneNow(sceneIndex);
        return this;
    }

    public HeadlessHost Start(string sceneName)
    {
        Engine.LoadSceneNow(sceneName);
        return this;
    }

    /// <summary>Runs frames; input that lasts one frame is cleared after each.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Step(FrameSeconds);
            Input.ClearTransient();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(float seconds)
    {
        double end = Engine.Time.Elapsed + seconds - 1e-6;
        while (Engine.Time.Elapsed < end) Frame();
    }

    /// <summary>Runs frames until the condition holds; false when the time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double end = Engine.Time.Elapsed + maxSeconds;
        while (!condition())
        {
            if (Engine.Time.Elapsed >= end) return false;
            Frame();
        }
        return true;
    }

    /// <summary>A press at a screen position in one frame and the release in the next.</summary>
    public void Tap(Vector2 screen)
    {
        Input.PointerPosition = screen;
        Input.PointerPressed = true;
        Input.PointerHeld = true;
        Frame();
        Input.PointerHeld = false;
        Input.PointerReleased = true;
        Frame();
    }

    /// <summary>A press and its release inside one frame, as a touchpad tap or a fast click arrives.</summary>
    public void InstantTap(Vector2 screen)
    {
        Input.PointerPosition = screen;
        Input.PointerPressed = true;
        Input.PointerReleased = true;
        Frame();
    }

    /// <summary>Holds the pointer down at a position for some frames, then releases it.</summary>
    public void Hold(Vector2 screen, int frames)
    {
        Input.PointerPosition = screen;
        Input.PointerPressed = true;
        Input.PointerHeld = true;
        for (int i = 0; i < frames; i++) Frame();
        Input.PointerHeld = false;
        Input.PointerReleased = true;
        Frame();
    }

    /// <summary>A press at <paramref name="from"/>, moving in steps to <paramref name="to"/>, then the release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Input.PointerPosition = from;
        Input.PointerPressed = true;
        Input.PointerHeld = true;
        Frame();
        for (int i = 1; i <= frames; i++)
        {
            Input.PointerPosition = Vector2.Lerp(from, to, (float)i / frames);
            Frame();
        }
        Input.PointerHeld = false;
        Input.PointerReleased = true;
        Frame();
    }

    public void Scroll(float amount)
    {
        Input.Scroll = amount;
        Frame();
    }

    public void PressKey(Key key)
    {
        Input.PressKey(key);
        Frame();
        Input.HoldKey(key, false);
    }

    /// <summary>Presses a gamepad button for one frame (the pad counts as connected from then on).</summary>
    public void PressPad(PadButton button)
    {
        Input.Pad.Connected = true;
        Input.Pad.Press(button);
        Frame();
        Input.Pad.Hold(button, false);
    }

    /// <summary>Holds the pad's sticks and triggers for some frames, then lets them rest.</summary>
    public void HoldSticks(int frames, Vector2 left = default, Vector2 right = default, float leftTrigger = 0, float rightTrigger = 0)
    {
        var pad = Input.Pad;
        pad.Connected = true;
        (pad.LeftStick, pad.RightStick, pad.LeftTrigger, pad.RightTrigger) = (left, right, leftTrigger, rightTrigger);
        Frame(frames);
        (pad.LeftStick, pad.RightStick, pad.LeftTrigger, pad.RightTrigger) = (default, default, 0, 0);
        Frame();
    }

    /// <summary>Sets this frame's touches and runs the frame.</summary>
    public void TouchFrame(params Touch[] touches)
    {
        Input.SetTouches(touches);
        if (touches.Length > 0) Input.PointerPosition = touches[0].Position;
        Frame();
    }

    /// <summary>Finds an object by path in the active scene or among the kept objects.</summary>
    public SceneObject Find(string path) =>
        Engine.Find(path) ?? throw new InvalidOperationException("No object at " + path);

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " on " + path);

    /// <summary>Screen position of the centre of a UI object.</summary>
    public Vector2 ScreenCenterOf(SceneObject ui)
    {
        var rt = ui.GetComponent<RectTransform>() ?? throw new InvalidOperationException(ui.Path + " is not a UI object");
        return Canvas.CanvasToScreen(rt.Compute().Center);
    }

    /// <summary>
    /// Taps the centre of the UI object at <paramref name="path"/>, as a player would: it must be
    /// shown and on top there, or the tap would land on something else.
    /// </summary>
    public void PressButton(string path)
    {
        var o = Find(path);
        if (!o.ActiveInHierarchy) throw new InvalidOperationException(path + " is hidden");
        var p = ScreenCenterOf(o);
        var top = Engine.Ui.TopHit(p);
        if (top == null || !IsSelfOrDescendant(top.Owner, o))
            throw new InvalidOperationException(path + " is covered by " + (top?.Owner.Path ?? "nothing"));
        Tap(p);
    }

    private static bool IsSelfOrDescendant(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == ancestor) return true;
        return false;
    }

    /// <summary>Screen position of a world point through the main camera.</summary>
    public Vector2 ScreenPointOf(Vector3 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("No main camera");
        var s = cam.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Ends the run as quitting the application does: quit notification, store committed and closed.</summary>
    public void Dispose() => Engine.Dispose();
}
