using System.Runtime.InteropServices;
using Raylib_cs;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Desktop;

/// <summary>The game's icon on its window, and as a PNG file for the desktop entry.</summary>
public static unsafe class WindowIcon
{
    /// <summary>Sizes handed to the window manager, which picks the one that fits its task bar or switcher.</summary>
    private static readonly int[] WindowSizes = { 32, 64, 128 };

    /// <summary>Draws the window's icons on a worker thread, while the window opens.</summary>
    public static Task<ImageData[]> MakeInBackground() => Task.Run(() => WindowSizes.Select(GameIcon.Render).ToArray());

    /// <summary>Sets the icon of the open window; a failure costs only the icon.</summary>
    public static void Apply(Task<ImageData[]> making)
    {
        try
        {
            var pictures = making.GetAwaiter().GetResult();
            var handles = pictures.Select(p => GCHandle.Alloc(p.Pixels, GCHandleType.Pinned)).ToArray();
            try
            {
                var images = stackalloc Raylib_cs.Image[pictures.Length];
                for (int i = 0; i < pictures.Length; i++)
                    images[i] = new Raylib_cs.Image
                    {
                        Data = (void*)handles[i].AddrOfPinnedObject(),
                        Width = pictures[i].Width,
                        Height = pictures[i].Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                // The window manager is given copies; the pixels may go once this returns.
                Raylib.SetWindowIcons(images, pictures.Length);
            }
            finally
            {
                foreach (var h in handles) h.Free();
            }
        }
        catch (Exception e)
        {
            Log.Write("The window's icon could not be set: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Writes the icon, <paramref name="size"/> pixels square, as a PNG file.
    /// Returns the process exit code: 0, or 1 with the reason on <paramref name="error"/>.
    /// </summary>
    public static int Write(string path, TextWriter error, int size = GameIcon.DefaultSize)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null) Directory.CreateDirectory(folder);
            PngWriter.Write(path, GameIcon.Render(size));
            return Options.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine("vintoska: the icon could not be written to " + path + ": " + e.Message);
            return Options.ExitStartFailed;
        }
    }
}
