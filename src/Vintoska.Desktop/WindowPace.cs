namespace Vintoska.Desktop;

/// <summary>
/// How often the loop comes round, by what the player can see. Game time always follows the wall
/// clock; only the drawing, and so the processor time, changes with the window's state.
/// </summary>
public enum WindowPace
{
    /// <summary>Focused and visible: drawn at the display's rate.</summary>
    Focused,
    /// <summary>Visible behind another window that has the focus: drawn about ten times a second.</summary>
    Unfocused,
    /// <summary>Minimised, unmapped or fully covered: not drawn, the game stepped about ten times a second.</summary>
    Hidden,
}

public static class WindowPaces
{
    /// <summary>Seconds between the loop's rounds when not focused.</summary>
    public const double BackgroundRound = 0.1;

    public static WindowPace Of(bool focused, bool minimised, bool covered) =>
        minimised || covered ? WindowPace.Hidden : focused ? WindowPace.Focused : WindowPace.Unfocused;

    /// <summary>Whether a round of this pace draws the window.</summary>
    public static bool Draws(this WindowPace pace) => pace != WindowPace.Hidden;
}
