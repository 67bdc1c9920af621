using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop;

/// <summary>The desktop's clipboard through the window; a run without a window keeps the text to itself.</summary>
public sealed class RaylibClipboard : IClipboard
{
    private readonly MemoryClipboard _fallback = new();

    public void SetText(string text)
    {
        _fallback.SetText(text);
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text);
    }
}
