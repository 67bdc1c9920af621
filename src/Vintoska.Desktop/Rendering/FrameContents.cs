using Vintoska.Platform;
using PColor = Vintoska.Platform.Color;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// What one frame draws, gathered in a single walk over the live scenes (the active scene,
/// then the objects kept across scenes) in the engine's own order. The lists are reused from
/// frame to frame, so gathering allocates nothing once they have grown.
/// </summary>
internal sealed class FrameContents
{
    public Camera? Camera;
    public SceneLighting? Lighting;
    public readonly List<MeshRenderer> Opaque = new();
    public readonly List<MeshRenderer> Blended = new();
    public readonly List<ParticleBurst> Particles = new();
    public readonly List<RigRenderer> Rigs = new();
    /// <summary>See-through meshes a character carries (its shadow), drawn by the crowd in one call.</summary>
    public readonly List<MeshRenderer> RigExtras = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<SceneObject> WorldUi = new();
    public readonly Dictionary<Image, PColor> ButtonTints = new();

    public void Gather(Engine engine)
    {
        Camera = null;
        Lighting = null;
        Opaque.Clear();
        Blended.Clear();
        Particles.Clear();
        Rigs.Clear();
        RigExtras.Clear();
        Canvases.Clear();
        WorldUi.Clear();
        ButtonTints.Clear();
        Walk(engine.ActiveScene.Roots, false);
        Walk(engine.PersistentScene.Roots, false);
        SortCanvases();
    }

    private void Walk(IReadOnlyList<SceneObject> objects, bool inCanvas)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            bool canvasHere = inCanvas;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case MeshRenderer { Enabled: true, Mesh: not null } mr:
                        if (mr.Transparent && o.Parent?.GetComponent<RigRenderer>() is { Enabled: true }) RigExtras.Add(mr);
                        else if (mr.Material == MaterialKind.Water || mr.Transparent || mr.Tint.A < 255) Blended.Add(mr);
                        else Opaque.Add(mr);
                        break;
                    case Canvas canvas:
                        // A canvas inside another is drawn as part of it.
                        if (canvas.Enabled && !inCanvas) Canvases.Add(canvas);
                        canvasHere = true;
                        break;
                    case Button { TargetGraphic: not null } button:
                        ButtonTints[button.TargetGraphic] = button.CurrentTint;
                        break;
                    case RigRenderer { Enabled: true, Rig: not null } rig:
                        Rigs.Add(rig);
                        break;
                    case ParticleBurst { Enabled: true } burst:
                        Particles.Add(burst);
                        break;
                    case Camera cam:
                        if (Camera == null && cam.Enabled && o.Tag == "MainCamera") Camera = cam;
                        break;
                    case LightingSettings light:
                        Lighting ??= light.Lighting;
                        break;
                    case WorldUi { Enabled: true }:
                        if (!inCanvas) WorldUi.Add(o);
                        break;
                }
            }
            // A world-anchored element draws its own subtree.
            if (!inCanvas && o.GetComponent<WorldUi>() is { Enabled: true }) continue;
            Walk(o.Children, canvasHere);
        }
    }

    /// <summary>By sort order, keeping the walk's order among equals (as the hit test sees them).</summary>
    private void SortCanvases()
    {
        var list = Canvases;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortOrder > item.SortOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
