using System.Numerics;

namespace Vintoska.Platform;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    Escape, Home, Menu, Enter, Space, Left, Right, Up, Down, F1, F2, F11, F12, L, M, P, S,
    Tab, Shift, A, B, U, W,
}

/// <summary>The buttons of a gamepad, named by their place (A the lower face button, B the right one).</summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, Up, Down, Left, Right, LeftBumper, RightBumper,
}

/// <summary>
/// The first connected gamepad this frame: its buttons (pressed this frame, held), sticks
/// (-1 to 1, y down positive as on the screen) and triggers (0 released to 1 pulled).
/// </summary>
public sealed class PadState
{
    private readonly HashSet<PadButton> _down = new();
    private readonly HashSet<PadButton> _held = new();

    public bool Connected { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    public bool Pressed(PadButton b) => _down.Contains(b);
    public bool Held(PadButton b) => _held.Contains(b);

    public void Press(PadButton b)
    {
        _down.Add(b);
        _held.Add(b);
    }

    public void Hold(PadButton b, bool held)
    {
        if (held) _held.Add(b); else _held.Remove(b);
    }

    /// <summary>Anything on the pad moved or was pressed this frame (beyond a resting stick's drift).</summary>
    public bool Active =>
        _down.Count > 0 || LeftStick.LengthSquared() > 0.25f || RightStick.LengthSquared() > 0.25f || LeftTrigger > 0.3f || RightTrigger > 0.3f;

    internal void ClearTransient() => _down.Clear();
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The input of one frame: the primary pointer (left mouse button or first touch), the scroll
/// axis, touches and keys. Screen positions are pixels from the top-left corner of the window.
/// The host (or a test) fills it before each frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _held = new();
    private readonly List<Touch> _touches = new();

    public Vector2 PointerPosition { get; set; }

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The primary pointer is down (including the frame it went down).</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>The scroll axis this frame: 0.1 per wheel notch, positive away from the player.</summary>
    public float Scroll { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The gamepad, when one is connected.</summary>
    public PadState Pad { get; } = new();

    /// <summary>Any key went down this frame.</summary>
    public bool AnyKeyPressed => _down.Count > 0;

    public long Frame { get; private set; }

    /// <summary>Where the primary pointer went down last.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>The farthest the pointer has been from <see cref="PressPosition"/> since it went down.</summary>
    public float PressTravel { get; private set; }

    /// <summary>
    /// The primary pointer came up this frame after a press that stayed within the tap distance:
    /// a tap, where a longer move is a drag.
    /// </summary>
    public bool Tapped { get; private set; }

    private bool _pressOpen;

    /// <summary>The tap distance in pixels: 8 at 1600 x 720, scaled with the window (never under 3).</summary>
    public static float TapSlop(int width, int height) => MathF.Max(3f, 8f * MathF.Min(width / 1600f, height / 720f));

    /// <summary>Follows the press from its frame to its release and decides whether it was a tap.</summary>
    internal void TrackPress(float slop)
    {
        Tapped = false;
        if (PointerPressed)
        {
            PressPosition = PointerPosition;
            PressTravel = 0;
            _pressOpen = true;
        }
        else if (_pressOpen) PressTravel = MathF.Max(PressTravel, Vector2.Distance(PointerPosition, PressPosition));
        if (PointerReleased && _pressOpen)
        {
            _pressOpen = false;
            Tapped = PressTravel <= slop;
        }
        else if (!PointerHeld && !PointerPressed) _pressOpen = false;
    }

    public bool KeyPressed(Key k) => _down.Contains(k);
    public bool KeyHeld(Key k) => _held.Contains(k);

    public void PressKey(Key k)
    {
        _down.Add(k);
        _held.Add(k);
    }

    public void HoldKey(Key k, bool held)
    {
        if (held) _held.Add(k); else _held.Remove(k);
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    /// <summary>Clears what lasts one frame only (presses, releases, scroll); held state stays.</summary>
    public void ClearTransient()
    {
        PointerPressed = false;
        PointerReleased = false;
        Scroll = 0;
        _down.Clear();
        Pad.ClearTransient();
        _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
    }

    internal void BeginFrame(long frame) => Frame = frame;
}

/// <summary>This frame's input, for game code.</summary>
public static class Input
{
    private static readonly InputState Empty = new();
    private static InputState State => Engine.Current?.Input ?? Empty;

    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerPressed => State.PointerPressed;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerReleased => State.PointerReleased;

    /// <summary>A tap ended this frame (released within the tap distance of its press).</summary>
    public static bool Tapped => State.Tapped;
    public static float Scroll => State.Scroll;
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static int TouchCount => State.Touches.Count;
    public static bool TouchSupported => Engine.Current?.TouchSupported ?? false;
    public static bool KeyPressed(Key k) => State.KeyPressed(k);
    public static bool KeyHeld(Key k) => State.KeyHeld(k);
    public static PadState Pad => State.Pad;
    public static bool PadPressed(PadButton b) => State.Pad.Pressed(b);
}

/// <summary>The window size, for game code.</summary>
public static class Screen
{
    public static int Width => Engine.Current?.ScreenWidth ?? 1600;
    public static int Height => Engine.Current?.ScreenHeight ?? 720;
}

/// <summary>Ends the application, for game code.</summary>
public static class Application
{
    public static void Quit() => Engine.Current?.RequestQuit();
}
