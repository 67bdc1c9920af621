namespace Vintoska.Desktop.Rendering;

/// <summary>The parts of a frame; the render bench switches them off one at a time to see what each costs.</summary>
[Flags]
public enum RenderPasses
{
    None = 0,
    Sky = 1,
    /// <summary>The opaque meshes: ground, scenery and buildings.</summary>
    Opaque = 2,
    /// <summary>Water and other see-through meshes.</summary>
    Blended = 4,
    Particles = 8,
    Grading = 16,
    /// <summary>Plain interface shapes: panels, bars, rings, outlines, sliders.</summary>
    Panels = 32,
    Text = 64,
    /// <summary>Interface images with a picture (icons, button faces, rendered models).</summary>
    Pictures = 128,
    /// <summary>Interface elements floating in the world (production rings).</summary>
    WorldUi = 256,
    Interface = Panels | Text | Pictures | WorldUi,
    All = Sky | Opaque | Blended | Particles | Grading | Interface,
}
