using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Input;

/// <summary>
/// Fills the engine's input snapshot from Raylib each frame: the left mouse button is the primary
/// pointer, the wheel the scroll axis, the game's keys, and touches where the platform has them.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (Key Game, KeyboardKey First, KeyboardKey Second)[] Keys =
    {
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null), (Key.Home, KeyboardKey.Home, KeyboardKey.Null),
        (Key.Menu, KeyboardKey.KeyboardMenu, KeyboardKey.Null), (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null), (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null), (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null), (Key.F1, KeyboardKey.F1, KeyboardKey.Null),
        (Key.F2, KeyboardKey.F2, KeyboardKey.Null), (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.F12, KeyboardKey.F12, KeyboardKey.Null), (Key.L, KeyboardKey.L, KeyboardKey.Null), (Key.M, KeyboardKey.M, KeyboardKey.Null),
        (Key.P, KeyboardKey.P, KeyboardKey.Null), (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null), (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.A, KeyboardKey.A, KeyboardKey.Null), (Key.B, KeyboardKey.B, KeyboardKey.Null),
        (Key.U, KeyboardKey.U, KeyboardKey.Null), (Key.W, KeyboardKey.W, KeyboardKey.Null),
    };

    private static readonly (PadButton Game, GamepadButton Raylib)[] PadButtons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Up, GamepadButton.LeftFaceUp), (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft), (PadButton.Right, GamepadButton.LeftFaceRight),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
    };

    private int _padSeen = -1;

    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly Dictionary<int, Vector2> _nowTouch = new();
    private readonly PointerEventQueue _buttons = new();
    private MouseButtonHook? _hook;

    /// <summary>Starts hearing each press and release as it comes (call once the window is open).</summary>
    public void Attach() => _hook = MouseButtonHook.TryInstall(_buttons);

    /// <summary>Gives the button back to Raylib alone (before the window closes).</summary>
    public void Detach()
    {
        _hook?.Remove();
        _hook = null;
    }

    public void Read(InputState input)
    {
        input.PointerPosition = Raylib.GetMousePosition();
        if (_hook != null) _buttons.Apply(input);
        else
        {
            input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
            input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        }
        // One wheel notch is a tenth of the scroll axis; up (away from the player) is positive.
        input.Scroll = Raylib.GetMouseWheelMove() * 0.1f;

        // Raylib queues every key press as it arrives, so a tap quicker than a frame still counts.
        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0)
        {
            foreach (var (game, first, second) in Keys)
                if (queued == (int)first || (second != KeyboardKey.Null && queued == (int)second)) input.PressKey(game);
        }
        foreach (var (game, first, second) in Keys)
        {
            if (Raylib.IsKeyPressed(first) || (second != KeyboardKey.Null && Raylib.IsKeyPressed(second))) input.PressKey(game);
            else if (!input.KeyPressed(game))
                input.HoldKey(game, Raylib.IsKeyDown(first) || (second != KeyboardKey.Null && Raylib.IsKeyDown(second)));
        }

        ReadTouches(input);
        ReadPad(input.Pad);
    }

    /// <summary>The first connected gamepad; a pad plugged in or out mid-game is noticed at once.</summary>
    private void ReadPad(PadState pad)
    {
        int found = -1;
        for (int i = 0; i < 4 && found < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) found = i;
        if (found != _padSeen)
        {
            if (found >= 0) Vintoska.Platform.Log.Write("Gamepad connected: " + Raylib.GetGamepadName_(found));
            else if (_padSeen >= 0) Vintoska.Platform.Log.Write("Gamepad disconnected");
            _padSeen = found;
        }
        pad.Connected = found >= 0;
        if (found < 0)
        {
            foreach (var (game, _) in PadButtons) pad.Hold(game, false);
            (pad.LeftStick, pad.RightStick, pad.LeftTrigger, pad.RightTrigger) = (default, default, 0, 0);
            return;
        }
        foreach (var (game, button) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(found, button)) pad.Press(game);
            else pad.Hold(game, Raylib.IsGamepadButtonDown(found, button));
        }
        pad.LeftStick = new System.Numerics.Vector2(Axis(found, GamepadAxis.LeftX), Axis(found, GamepadAxis.LeftY));
        pad.RightStick = new System.Numerics.Vector2(Axis(found, GamepadAxis.RightX), Axis(found, GamepadAxis.RightY));
        // Triggers rest at -1 on most drivers and at 0 on some: only the pulled half counts.
        pad.LeftTrigger = Math.Clamp(Raylib.GetGamepadAxisMovement(found, GamepadAxis.LeftTrigger), 0f, 1f);
        pad.RightTrigger = Math.Clamp(Raylib.GetGamepadAxisMovement(found, GamepadAxis.RightTrigger), 0f, 1f);
    }

    /// <summary>A stick's axis with a dead zone, so a worn stick resting off centre moves nothing.</summary>
    private static float Axis(int pad, GamepadAxis axis)
    {
        float v = Raylib.GetGamepadAxisMovement(pad, axis);
        if (!float.IsFinite(v) || MathF.Abs(v) < 0.2f) return 0;
        return Math.Clamp((v - MathF.Sign(v) * 0.2f) / 0.8f, -1f, 1f);
    }

    /// <summary>
    /// On a desktop Raylib reports the left mouse button as one touch point; that is the primary
    /// pointer already, so only two or more points (a real touch screen) become touches.
    /// </summary>
    private void ReadTouches(InputState input)
    {
        int count = Raylib.GetTouchPointCount();
        _nowTouch.Clear();
        if (count >= 2)
            for (int i = 0; i < count; i++) _nowTouch[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
        if (_nowTouch.Count == 0 && _lastTouch.Count == 0)
        {
            if (input.Touches.Count > 0)
            {
                _touches.Clear();
                input.SetTouches(_touches);
            }
            return;
        }

        _touches.Clear();
        foreach (var (id, pos) in _nowTouch)
        {
            if (_lastTouch.TryGetValue(id, out var before))
                _touches.Add(new Touch(id, pos, pos - before, pos == before ? TouchPhase.Stationary : TouchPhase.Moved));
            else _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, pos) in _lastTouch)
            if (!_nowTouch.ContainsKey(id)) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        input.SetTouches(_touches);
        if (_touches.Count > 0) input.PointerPosition = _touches[0].Position;

        _lastTouch.Clear();
        foreach (var (id, pos) in _nowTouch) _lastTouch[id] = pos;
    }
}
