using Vintoska.Platform;
namespace Vintoska.Presentation;

/// <summary>The line of prompts at the foot of the screen, in the keys or the pad's buttons.</summary>
public static class InputPrompts
{
    public static string Line(InputDevice device, bool panelOpen, bool onPad)
    {
        if (device == InputDevice.Pad)
            return panelOpen
                ? Loc.Tr("D-pad Move · A Press · B Close · Back Help")
                : Loc.Tr("D-pad Pads · A Open · LB/RB Buttons · Right stick Move · LT/RT Zoom · Start Menu · Back Help");
        return panelOpen
            ? Loc.Tr("Tab / Arrows Move · Enter Press · Esc Close · F1 Help")
            : onPad
                ? Loc.Tr("Arrows Pads · Enter Open · Tab Buttons · S Shop · W Map · F1 Help")
                : Loc.Tr("Arrows Pads · Tab Buttons · Enter Press · S Shop · W Map · F1 Help");
    }
}
