/*
 * Checks how StillLayer.Decide sorts opaque meshes into Still and Moving and answers each frame
 * with None, Redraw or Reuse. A nested fixture owns one layer, camera, light and mesh list, and
 * each test builds a fresh one, so no state passes between tests. The usual path is to call Frame
 * until the layer is drawn, change one thing, then check the answer of the very next frame.
 * Nothing is rendered: after a Redraw answer the test must call MarkDrawn itself, in the
 * renderer's place, before it goes on to the next frame.
 */
using System.Numerics;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// When the still scenery may be copied from its layer instead of drawn: only while nothing it
/// holds has changed, and never with a stale picture.
/// </summary>
public sealed class StillLayerTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// These are the live objects that Decide receives, so a test changes the next frame's
        /// input simply by editing them in place.
        /// </summary>
        public readonly StillLayer Layer = new();
        public readonly Camera Camera;
        public readonly SceneLighting Light = new();
        public readonly List<MeshRenderer> Opaque = new();
        private readonly Scene _scene;

        public Fixture(int meshes)
        {
            _scene = new Scene("Test", 0);
            Camera = _scene.Create("Camera").AddComponent<Camera>();
            Camera.Owner.Position = new Vector3(0, 20, 30);
            for (int i = 0; i < meshes; i++) Add(new Vector3(i * 3, 0, 0));
        }

        /// <summary>
        /// Each mesh gets a MeshData of its own, so changing one mesh's geometry cannot make its
        /// neighbours look changed too.
        /// </summary>
        public MeshRenderer Add(Vector3 at)
        {
            var o = _scene.Create("Mesh" + Opaque.Count);
            o.Position = at;
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = new MeshData("Box");
            mr.Mesh.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color.White);
            // Decide is handed this list and not the scene, so a mesh counts as shown only while
            // it is in here.
            Opaque.Add(mr);
            return mr;
        }

        /// <summary>
        /// The size is the same on every call, which leaves meshes, camera, light and passes as the
        /// only things that can alter the answer.
        /// </summary>
        public LayerUse Frame(RenderPasses passes = RenderPasses.All) => Layer.Decide(Opaque, Camera, Light, 1600, 720, passes);

        /// <summary>Frames until the layer is drawn (it holds what has settled), then marks it drawn as the renderer would.</summary>
        public int UntilDrawn(int limit = 200)
        {
            // Counting from 1 makes the result include the frame that answered Redraw. The limit
            // turns a layer that never settles into a failure instead of an endless loop.
            for (int i = 1; i <= limit; i++)
                if (Frame() == LayerUse.Redraw)
                {
                    Layer.MarkDrawn();
                    return i;
                }
            throw new Xunit.Sdk.XunitException("the layer was never drawn");
        }
    }

    [Fact]
    public void A_still_scene_is_drawn_whole_until_it_settles_then_once_into_the_layer_and_then_copied()
    {
        var f = new Fixture(5);
        // The first frame only makes the meshes known; SettleFrames unchanged frames must follow
        // it, hence the sum of SettleFrames + 1.
        int frames = f.UntilDrawn();
        Assert.Equal(StillLayer.SettleFrames + 1, frames);
        Assert.Equal(5, f.Layer.Still.Count);
        Assert.Empty(f.Layer.Moving);
        for (int i = 0; i < 100; i++) Assert.Equal(LayerUse.Reuse, f.Frame());
        Assert.Empty(f.Layer.Moving);
    }

    [Fact]
    public void A_mesh_that_moves_every_frame_is_drawn_over_the_layer_and_never_joins_it()
    {
        var f = new Fixture(4);
        var mill = f.Opaque[2];
        for (int i = 0; i < 100; i++)
        {
            // The step is tiny on purpose: even 0.01 a frame has to keep the mesh from settling.
            mill.Owner.Position += new Vector3(0, 0.01f, 0);
            var use = f.Frame();
            if (use == LayerUse.Redraw) f.Layer.MarkDrawn();
            Assert.Contains(mill, f.Layer.Moving);
            Assert.DoesNotContain(mill, f.Layer.Still);
            // The three resting meshes are due in the layer at i = SettleFrames, the frame
            // numbered SettleFrames + 1. The check starts two frames later, and from there the
            // moving mesh must not cause another Redraw.
            if (i > StillLayer.SettleFrames + 1) Assert.Equal(LayerUse.Reuse, use);
        }
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("tinted")]
    [InlineData("remeshed")]
    [InlineData("hidden")]
    public void A_change_to_a_mesh_in_the_layer_draws_the_layer_again_without_it(string change)
    {
        var f = new Fixture(4);
        f.UntilDrawn();
        var changed = f.Opaque[1];
        switch (change)
        {
            case "moved": changed.Owner.Position += Vector3.UnitX; break;
            case "tinted": changed.Tint = new Color(200, 40, 40); break;
            case "remeshed":
                // The renderer keeps the same MeshData object, so the change has to be noticed
                // inside the mesh and not by a new reference.
                changed.Mesh!.AddTriangle(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Color.White);
                changed.Mesh.Touch();
                break;
            // The object stays in the scene; leaving the list is what hides it.
            case "hidden": f.Opaque.Remove(changed); break;
        }
        Assert.Equal(LayerUse.Redraw, f.Frame());
        f.Layer.MarkDrawn();
        Assert.DoesNotContain(changed, f.Layer.Still);
        // This is the changed mesh's first unchanged frame and already counts towards settling, so
        // UntilDrawn below needs SettleFrames - 1 more frames, not SettleFrames.
        Assert.Equal(LayerUse.Reuse, f.Frame());
        // A hidden mesh is no longer handed to Decide, so it can neither be listed as moving nor
        // settle again.
        if (change == "hidden") return;
        Assert.Contains(changed, f.Layer.Moving);
        // Settled again, it goes back in with one more drawing.
        Assert.Equal(StillLayer.SettleFrames - 1, f.UntilDrawn());
        Assert.Contains(changed, f.Layer.Still);
    }

    [Fact]
    public void A_moving_camera_draws_everything_each_frame_and_the_layer_waits_for_it_to_stop()
    {
        var f = new Fixture(3);
        f.UntilDrawn();
        for (int i = 0; i < 10; i++)
        {
            f.Camera.Owner.Position += new Vector3(0.5f, 0, 0);
            Assert.Equal(LayerUse.None, f.Frame());
            // With None there is no layer to copy, so even settled meshes must be listed in Moving
            // or they would be missing from the picture.
            Assert.Equal(3, f.Layer.Moving.Count);
        }
        // The first frame at rest still differs from the one before; the second draws the layer.
        Assert.Equal(LayerUse.Redraw, f.Frame());
        // The Redraw came without a new wait of SettleFrames: camera movement does not undo the
        // settling of the meshes.
        f.Layer.MarkDrawn();
        Assert.Equal(LayerUse.Reuse, f.Frame());
        Assert.Equal(3, f.Layer.Still.Count);
    }

    /// <summary>
    /// The cases come in pairs around a tolerance: a sun shift of 0.003 is still copied while 0.01
    /// is not, and one step of ambient red passes while two do not.
    /// </summary>
    [Theory]
    [InlineData("sun turned a little", LayerUse.Reuse)]
    [InlineData("sun turned", LayerUse.Redraw)]
    [InlineData("ambient one step", LayerUse.Reuse)]
    [InlineData("ambient two steps", LayerUse.Redraw)]
    [InlineData("sky", LayerUse.Redraw)]
    [InlineData("fog thicker", LayerUse.Redraw)]
    [InlineData("stars", LayerUse.Reuse)]
    // The layer holds graded colour (and the glow): a grade moved by more than a step draws it again.
    [InlineData("bloom", LayerUse.Redraw)]
    [InlineData("warmer a little", LayerUse.Reuse)]
    [InlineData("warmer", LayerUse.Redraw)]
    [InlineData("brighter", LayerUse.Redraw)]
    // Other passes are another frame: drawn whole once, then into the layer.
    [InlineData("passes", LayerUse.None)]
    public void The_layer_is_drawn_again_once_the_light_has_changed_by_more_than_a_colour_step(string change, LayerUse expected)
    {
        var f = new Fixture(3);
        // The layer must hold the starting light first, as that is what each change is measured
        // against.
        f.UntilDrawn();
        var l = f.Light;
        var passes = RenderPasses.All;
        switch (change)
        {
            case "sun turned a little": l.SunDirection += new Vector3(0.003f, 0, 0); break;
            case "sun turned": l.SunDirection += new Vector3(0.01f, 0, 0); break;
            case "ambient one step": l.Ambient = new Color((byte)(l.Ambient.R + 1), l.Ambient.G, l.Ambient.B); break;
            case "ambient two steps": l.Ambient = new Color((byte)(l.Ambient.R + 2), l.Ambient.G, l.Ambient.B); break;
            case "sky": l.SkyTop = new Color(20, 30, 80); break;
            // A factor only changes a density that is not zero, so this case relies on the default
            // light having some fog.
            case "fog thicker": l.FogDensity *= 1.5f; break;
            case "stars": l.Stars = 1f; break;
            case "bloom": l.Bloom = 0.5f; break;
            case "warmer a little": l.Temperature += 0.3f; break;
            case "warmer": l.Temperature += 5f; break;
            case "brighter": l.Brightness += 2f; break;
            case "passes": passes &= ~RenderPasses.Sky; break;
        }
        Assert.Equal(expected, f.Frame(passes));
        if (expected == LayerUse.None) Assert.Equal(LayerUse.Redraw, f.Frame(passes));
    }

    [Fact]
    public void Light_drifting_in_steps_each_below_the_tolerance_still_draws_the_layer_again()
    {
        var f = new Fixture(2);
        f.UntilDrawn();
        int redraws = 0;
        for (int i = 0; i < 20; i++)
        {
            // Compared with the previous frame, each step would stay under the 0.003 that is known
            // to be tolerated, and redraws would remain 0. Compared with the layer, a redraw every
            // 3, 4 or 5 steps gives 6, 5 or 4 over the 20 frames, which is the range accepted
            // below.
            f.Light.SunDirection += new Vector3(0.001f, 0, 0);
            if (f.Frame() == LayerUse.Redraw)
            {
                f.Layer.MarkDrawn();
                redraws++;
            }
        }
        // 0.02 of drift in 0.001 steps: measured from the layer's light, not the last frame's.
        Assert.InRange(redraws, 4, 6);
    }

    [Fact]
    public void Frames_drawn_without_the_layer_do_not_make_every_mesh_look_new()
    {
        var f = new Fixture(3);
        f.UntilDrawn();
        // Frames drawn whole (for instance a multisampled window at night) never ask the layer.
        f.Layer.Invalidate();
        // Invalidate discards the picture but not the settling: the answer is Redraw at once, not
        // after another SettleFrames + 1 frames.
        Assert.Equal(LayerUse.Redraw, f.Frame());
        f.Layer.MarkDrawn();
        Assert.Equal(3, f.Layer.Still.Count);
        Assert.Equal(LayerUse.Reuse, f.Frame());
    }

    [Fact]
    public void A_mesh_added_later_is_drawn_over_the_layer_until_it_settles_and_then_joins_it()
    {
        var f = new Fixture(3);
        f.UntilDrawn();
        var built = f.Add(new Vector3(20, 0, 0));
        // The new mesh needs one frame to become known and SettleFrames more at rest, so all
        // frames of this loop still copy the old layer and draw only the new mesh over it.
        for (int i = 0; i < StillLayer.SettleFrames; i++)
        {
            Assert.Equal(LayerUse.Reuse, f.Frame());
            Assert.Equal(new[] { built }, f.Layer.Moving);
        }
        Assert.Equal(LayerUse.Redraw, f.Frame());
        f.Layer.MarkDrawn();
        Assert.Contains(built, f.Layer.Still);
        Assert.Equal(LayerUse.Reuse, f.Frame());
    }
}
