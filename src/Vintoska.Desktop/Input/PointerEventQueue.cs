using Vintoska.Platform;

namespace Vintoska.Desktop.Input;

/// <summary>
/// The primary button's presses and releases in the order they arrived, turned into frames:
/// a press and its release that arrive between two frames (an instant click, a touchpad tap)
/// make one frame with both, so the click counts. At most one click goes into a frame; what
/// comes after it waits for the next frame, so a double click is two clicks.
/// </summary>
public sealed class PointerEventQueue
{
    private readonly Queue<bool> _events = new();

    /// <summary>Whether the button is down as far as the frames so far have told.</summary>
    public bool Held { get; private set; }

    public int Pending => _events.Count;

    /// <summary>The button went down (true) or up (false).</summary>
    public void Add(bool down) => _events.Enqueue(down);

    /// <summary>Sets this frame's press, hold and release from the events that have arrived.</summary>
    public void Apply(InputState input)
    {
        bool pressed = false, released = false;
        while (_events.Count > 0)
        {
            bool down = _events.Peek();
            if (down)
            {
                // A new press after this frame's release, or a second press, is the next frame's.
                if (pressed || released) break;
                _events.Dequeue();
                if (Held) continue;
                pressed = true;
                Held = true;
            }
            else
            {
                _events.Dequeue();
                if (!Held) continue;
                released = true;
                Held = false;
                break;
            }
        }
        input.PointerPressed = pressed;
        input.PointerReleased = released;
        input.PointerHeld = Held;
    }
}
