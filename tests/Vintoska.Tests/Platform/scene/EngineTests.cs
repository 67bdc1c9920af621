/*
 * Runs small scenes in a HeadlessHost and checks what the engine did after a counted number of
 * frames. A test gets a host from Host(), starts it, fills ActiveScene, calls Frame to move time
 * on, and then reads a log, an object's state or the object under a ray or pointer. The nested
 * behaviours write down the steps the engine calls on them, so the order of a log is the result
 * under test. Camera.Main, Physics, Pointer and GameTime are reached as statics, without naming
 * the host, and Manager.instance outlives the test that set it.
 */
using System.Collections;
using System.Numerics;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Platform;

public class EngineTests
{
    /// <summary>
    /// Overrides all five steps, so Steps shows both which ones ran and in what order. When Routine
    /// is set, the routine is started from BeforeFirstFrame, which means Running stays null until
    /// the object has had a frame.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Steps = new();
        public Func<IEnumerator>? Routine;
        public Routine? Running;

        protected internal override void Created() => Steps.Add("created");
        protected internal override void BeforeFirstFrame()
        {
            Steps.Add("start");
            if (Routine != null) Running = StartRoutine(Routine());
        }
        protected internal override void EachFrame() => Steps.Add("frame");
        protected internal override void AfterFrame() => Steps.Add("after");
        protected internal override void Destroyed() => Steps.Add("destroyed");
    }

    /// <summary>
    /// Has only the EachFrame step. The log can be replaced, so several behaviours write to one
    /// list and their relative order can be seen.
    /// </summary>
    private class Walker : Behaviour
    {
        public List<string> Log = new();
        protected internal override void EachFrame() => Log.Add(Owner.Name + " frame");
    }

    /// <summary>
    /// Takes EachFrame from Walker and adds AfterFrame, so the engine must find steps defined on a
    /// base type as well as on the type itself.
    /// </summary>
    private sealed class LookingWalker : Walker
    {
        protected internal override void AfterFrame() => Log.Add(Owner.Name + " after");
    }

    /// <summary>
    /// Has only AfterFrame, so it must be absent from the EachFrame part of the log.
    /// </summary>
    private sealed class Looker : Behaviour
    {
        public List<string> Log = new();
        protected internal override void AfterFrame() => Log.Add(Owner.Name + " after");
    }

    /// <summary>
    /// The four objects mix types on purpose. Every EachFrame comes before the first AfterFrame,
    /// and inside each group the objects keep the order in which they were added: A, C, D, then A,
    /// B, D.
    /// </summary>
    [Fact]
    public void Behaviours_take_the_steps_they_or_their_base_types_define_in_the_order_they_came()
    {
        using var host = Host().Start();
        var log = new List<string>();
        host.ActiveScene.Create("A").AddComponent(new LookingWalker { Log = log });
        host.ActiveScene.Create("B").AddComponent(new Looker { Log = log });
        host.ActiveScene.Create("C").AddComponent(new Walker { Log = log });
        host.ActiveScene.Create("D").AddComponent(new LookingWalker { Log = log });
        host.Frame();
        Assert.Equal(new[] { "A frame", "C frame", "D frame", "A after", "B after", "D after" }, log);
        host.ActiveScene.Find("A")!.Destroy();
        // This frame lets the destruction of A take effect. The log is cleared afterwards, so the
        // second comparison covers one whole frame without A.
        host.Frame();
        log.Clear();
        host.Frame();
        Assert.Equal(new[] { "C frame", "D frame", "B after", "D after" }, log);
        // B, C and D remain, one behaviour each.
        Assert.Equal(3, host.Engine.LiveBehaviourCount);
    }

    /// <summary>
    /// With no arguments the host gets one scene that builds nothing, so a test starts from an
    /// empty ActiveScene. Otherwise the order of the arguments gives the scene indexes:
    /// LoadScene(1) loads the second one.
    /// </summary>
    private static HeadlessHost Host(params SceneDefinition[] scenes) =>
        new HeadlessHost(scenes.Length > 0 ? scenes : new[] { new SceneDefinition("Empty", _ => Array.Empty<float>()) }, new EngineServices());

    /// <summary>
    /// Created runs inside AddComponent, before any frame. BeforeFirstFrame runs once, in the first
    /// frame, ahead of EachFrame, so two frames give one "start" and two pairs of "frame" and
    /// "after".
    /// </summary>
    [Fact]
    public void A_behaviour_is_created_at_once_starts_before_its_first_frame_and_steps_in_order()
    {
        using var host = Host().Start();
        var probe = host.ActiveScene.Create("P").AddComponent(new Probe());
        Assert.Equal(new[] { "created" }, probe.Steps);
        host.Frame(2);
        Assert.Equal(new[] { "created", "start", "frame", "after", "frame", "after" }, probe.Steps);
        probe.Owner.Destroy();
        // Destroy only marks the object here: the Destroyed step must not run until the next frame
        // has been taken.
        Assert.DoesNotContain("destroyed", probe.Steps);
        host.Frame();
        Assert.Equal("destroyed", probe.Steps[^1]);
        Assert.True(probe.Owner.IsDestroyed);
    }

    [Fact]
    public void A_hidden_object_waits_for_its_first_showing_to_be_created()
    {
        using var host = Host().Start();
        var o = new SceneObject("Hidden");
        // Hidden before it gets a component or joins the scene, so there is no moment at which the
        // probe could be created early.
        o.SetActive(false);
        var probe = o.AddComponent(new Probe());
        host.ActiveScene.Add(o);
        host.Frame();
        Assert.Empty(probe.Steps);
        o.SetActive(true);
        host.Frame();
        // The one frame after the first showing carries all the steps, with "created" still ahead
        // of "start".
        Assert.Equal(new[] { "created", "start", "frame", "after" }, probe.Steps);
    }

    /// <summary>
    /// Counts frames of 0.1 s against the waits. Frame 1 runs the body to its first yield, and
    /// frame 2 resumes it after the null. The one-second wait then needs ten more frames: nine
    /// leave two marks, the tenth adds "waited".
    /// </summary>
    [Fact]
    public void Routines_resume_after_their_game_seconds_or_the_next_frame_and_end_with_their_object()
    {
        using var host = Host().Start();
        host.FrameSeconds = 0.1f;
        var marks = new List<(string, double)>();
        IEnumerator Body()
        {
            marks.Add(("begin", GameTime.Elapsed));
            yield return null;
            marks.Add(("next", GameTime.Elapsed));
            yield return new WaitSeconds(1f);
            marks.Add(("waited", GameTime.Elapsed));
            yield return new WaitSeconds(5f);
            marks.Add(("never", GameTime.Elapsed));
        }
        var probe = host.ActiveScene.Create("P").AddComponent(new Probe { Routine = Body });
        host.Frame();
        Assert.Single(marks);
        host.Frame();
        Assert.Equal("next", marks[^1].Item1);
        // The time of the resume is the zero point for the wait, so the check does not depend on
        // how much game time had passed before it.
        double t = marks[^1].Item2;
        host.Frame(9);
        Assert.Equal(2, marks.Count);
        host.Frame();
        Assert.Equal("waited", marks[^1].Item1);
        // Ten float steps of 0.1 do not add up to exactly 1, hence the comparison to five
        // decimals.
        Assert.Equal(1.0, marks[^1].Item2 - t, 5);
        probe.Owner.Destroy();
        // Six seconds is longer than the five-second wait still pending, so "never" would have
        // been added if the routine had outlived its object. The engine's count of zero shows that
        // it was dropped as well as silent.
        host.Advance(6f);
        Assert.Equal(3, marks.Count);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void A_stopped_routine_runs_no_further()
    {
        using var host = Host().Start();
        int ticks = 0;
        // Endless by design: only StopRoutine can keep the count from growing.
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var probe = host.ActiveScene.Create("P").AddComponent(new Probe { Routine = Body });
        // At least one frame must pass before StopRoutine, because Running is set in
        // BeforeFirstFrame.
        host.Frame(3);
        probe.StopRoutine(probe.Running);
        int at = ticks;
        host.Frame(3);
        Assert.Equal(at, ticks);
    }

    /// <summary>
    /// Each of the five parts takes at least 20 ms to build against a budget of 5 ms a frame, so
    /// the work cannot fit in one frame. Progress is sampled after each frame and must rise from
    /// part to part without falling back.
    /// </summary>
    [Fact]
    public void An_asynchronous_load_reports_progress_while_it_builds_and_then_replaces_the_scene()
    {
        var seen = new List<float>();
        IEnumerable<float> Slow(Scene s)
        {
            for (int i = 1; i <= 5; i++)
            {
                Thread.Sleep(20);
                s.Create("Part" + i);
                // Reports the share built so far, from 0.2 after the first part to 1 after the
                // fifth.
                yield return i / 5f;
            }
        }
        using var host = Host(new SceneDefinition("A", _ => Array.Empty<float>()), new SceneDefinition("B", Slow)).Start();
        host.Engine.AsyncBudgetSeconds = 0.005;
        var kept = host.ActiveScene.Create("Kept");
        // Kept and Gone are made alike and differ only in this call, so it alone decides which of
        // them survives the change of scene.
        host.Engine.KeepAcrossScenes(kept);
        var gone = host.ActiveScene.Create("Gone");
        var load = host.Engine.LoadSceneAsync(1);
        while (!load.IsDone)
        {
            host.Frame();
            seen.Add(load.Progress);
            // Stops the loop with a failure if the load never finishes, instead of hanging the
            // run.
            Assert.True(seen.Count < 100);
        }
        Assert.True(seen.Count >= 3, "the load spread over frames");
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
        Assert.Contains(seen, p => p > 0 && p < 0.9f);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("B", host.ActiveScene.Name);
        Assert.NotNull(host.Engine.Find("Part5"));
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // Looked up through the engine, not through ActiveScene, and compared by reference: the
        // same object must survive, not a copy with its name.
        Assert.Same(kept, host.Engine.Find("Kept"));
    }

    /// <summary>
    /// Registers itself through a static field passed by reference, which is how SingleInstance can
    /// both read the current holder and replace it.
    /// </summary>
    private sealed class Manager : Behaviour
    {
        public static Manager? instance;
        protected internal override void Created() => SingleInstance.Register(ref instance, this);
    }

    [Fact]
    public void A_second_manager_in_a_scene_removes_itself_and_one_gone_with_its_scene_counts_as_absent()
    {
        // The static field may still hold a manager from an earlier run, so it is cleared before
        // the first scene builds its own.
        Manager.instance = null;
        IEnumerable<float> WithManager(Scene s) { s.Create("M").AddComponent<Manager>(); yield break; }
        using var host = Host(new SceneDefinition("A", WithManager), new SceneDefinition("B", WithManager)).Start();
        var first = Manager.instance!;
        var second = host.ActiveScene.Create("M2").AddComponent<Manager>();
        host.Frame();
        Assert.Same(first, Manager.instance);
        // The later one gives way: the field still points at the first, and the newcomer is
        // destroyed once a frame has passed.
        Assert.True(second.IsDestroyed);
        host.Engine.LoadScene(1);
        host.Frame();
        // The field is not cleared by the test between scenes. The new manager can take it only
        // because the old holder, destroyed with its scene, is treated as no holder.
        Assert.NotSame(first, Manager.instance);
        Assert.False(Manager.instance!.IsDestroyed);
    }

    /// <summary>
    /// The camera stands at z = 10 and both boxes lie on its line of sight, so the nearer one must
    /// win. Taking them out one at a time, first by disabling the collider and then by hiding the
    /// object, shows that either is enough to let the ray through.
    /// </summary>
    [Fact]
    public void A_ray_cast_returns_the_nearest_shown_enabled_collider()
    {
        using var host = Host().Start();
        var cam = host.ActiveScene.Create("Cam");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vector3(0, 0, 10);
        cam.AddComponent<Camera>();
        SceneObject Box(string name, float z)
        {
            var o = host.ActiveScene.Create(name);
            o.LocalPosition = new Vector3(0, 0, z);
            o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
            return o;
        }
        var far = Box("Far", -10);
        var near = Box("Near", 0);
        var ray = Camera.Main!.ScreenPointToRay(new Vector2(800, 360));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Object);
        // The box is 2 deep and centred on z = 0, so its front face is at z = 1 and the distance
        // is 10 - 1 = 9.
        Assert.Equal(9f, hit.Distance, 3);
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(far, hit.Object);
        far.SetActive(false);
        Assert.False(Physics.Raycast(ray, out _));
        Assert.False(Physics.Raycast(Camera.Main.ScreenPointToRay(new Vector2(10, 10)), out _));
    }

    [Fact]
    public void The_pointer_is_over_the_interface_only_where_a_tap_target_is_shown()
    {
        using var host = Host().Start();
        var canvas = host.ActiveScene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var panel = canvas.AddChild("Panel");
        panel.AddComponent<RectTransform>().Place(0, 0, 1200, 540);
        // Fully transparent, yet it catches taps: what counts is that the graphic is a tap target,
        // not that it can be seen.
        panel.AddComponent(new Image { Color = Color.Clear });
        var label = canvas.AddChild("Label");
        label.AddComponent<RectTransform>().Place(1200, 540, 1200, 540);
        label.AddComponent<TextLabel>();
        host.Input.PointerPosition = new Vector2(100, 100);
        Assert.True(Pointer.IsOverUI(0));
        Assert.False(Pointer.IsOverUI(1), "no second finger is down");
        host.Input.PointerPosition = new Vector2(1500, 700);
        Assert.False(Pointer.IsOverUI(0), "labels do not catch taps");
        // The id given to IsOverUI picks the finger. Touch 4 lies over the panel while the pointer
        // position is still over the label.
        host.Input.SetTouches(new[] { new Touch(4, new Vector2(50, 50), Vector2.Zero, TouchPhase.Began) });
        Assert.True(Pointer.IsOverUI(4));
        panel.SetActive(false);
        // No frame runs between hiding the panel and asking, so the answer must follow the change
        // at once.
        Assert.False(Pointer.IsOverUI(4));
    }

    [Fact]
    public void A_button_clicks_on_release_over_it_and_not_when_the_release_is_elsewhere()
    {
        using var host = Host().Start();
        var canvas = host.ActiveScene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var b = canvas.AddChild("Button");
        b.AddComponent<RectTransform>().Place(100, 100, 400, 200);
        b.AddComponent(new Image());
        int clicks = 0;
        var button = b.AddComponent<Button>();
        button.OnClick(() => clicks++);
        host.PressButton("Canvas/Button");
        Assert.Equal(1, clicks);
        // Pressed on the button but released far outside it, which must not count as a click.
        host.Drag(host.ScreenCenterOf(b), new Vector2(1500, 700), 3);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        host.PressButton("Canvas/Button");
        Assert.Equal(1, clicks);
    }

    /// <summary>Two overlapping tap targets, Front drawn over Back, a hidden one, and the pointer over the overlap.</summary>
    private static (HeadlessHost Host, SceneObject Canvas, SceneObject Back, SceneObject Front, SceneObject Hidden) Overlap()
    {
        // Handed to the caller undisposed, so each user of this helper has to dispose the host
        // itself.
        var host = Host().Start();
        var canvas = host.ActiveScene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        SceneObject Target(string name, float x)
        {
            var o = canvas.AddChild(name);
            o.AddComponent<RectTransform>().Place(x, 100, 600, 400);
            o.AddComponent(new Image());
            return o;
        }
        var back = Target("Back", 100);
        var front = Target("Front", 300);
        // Added last in the same place as Front, so it lies on top as soon as it is shown.
        var hidden = Target("Hidden", 300);
        hidden.SetActive(false);
        // Back covers x from 100 to 700 and Front from 300 to 900, so x = 500 lies in both. The
        // position is converted to screen units once and stays put through later changes.
        host.Input.PointerPosition = Canvas.CanvasToScreen(new Vector2(500, 300));
        return (host, canvas, back, front, hidden);
    }

    /// <summary>
    /// Pairs the name of a change with the object expected on top afterwards, or null for none. The
    /// names must match the switch labels in the test. No row expects Front, so a name that matches
    /// nothing fails instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string, string?> InterfaceChanges => new()
    {
        { "shown", "Hidden" }, { "hidden", "Back" }, { "moved away", "Back" }, { "no tap target", "Back" },
        { "graphic switched off", "Back" }, { "graphic removed", "Back" }, { "graphic added", "Label" },
        { "put behind", "Back" }, { "canvas order", "Back" }, { "clipped", "Back" }, { "window narrowed", null },
        { "destroyed", "Back" }, { "moved under a hidden parent", "Back" }, { "canvas switched off", null },
    };

    [Theory]
    [MemberData(nameof(InterfaceChanges))]
    public void The_hit_under_a_still_pointer_follows_every_change_of_the_interface(string change, string? topAfter)
    {
        var (host, canvas, back, front, hidden) = Overlap();
        using var _ = host;
        // What some changes work on is put in place first, leaving Front on top.
        switch (change)
        {
            case "graphic added":
                var label = canvas.AddChild("Label");
                // Covers the pointer but has no graphic yet, so it cannot be hit until the change
                // adds an Image.
                label.AddComponent<RectTransform>().Place(0, 0, 2400, 1080);
                break;
            case "canvas order":
                var other = host.ActiveScene.Create("Other");
                // Back moves to a canvas sorted below the first one. Raising SortOrder to 5 later
                // lifts it over Front without touching either object.
                other.AddComponent(new Canvas { SortOrder = -1 });
                other.AddComponent<RectTransform>();
                back.SetParent(other, false);
                break;
            case "clipped":
                var box = canvas.AddChild("Box");
                // The box ends at x = 350 and the pointer is at 500, so Front is hit through it
                // only while ClipChildren is off.
                box.AddComponent<RectTransform>().Place(0, 0, 350, 1080);
                front.SetParent(box, false);
                front.GetComponent<RectTransform>()!.Place(300, 100, 600, 400);
                break;
        }
        // The hit is asked for once before the change, so an answer kept from then would show up
        // as a wrong result afterwards.
        host.Frame(2);
        Assert.Equal("Front", host.Engine.Ui.TopHit(host.Input.PointerPosition)?.Owner.Name);
        switch (change)
        {
            case "shown": hidden.SetActive(true); break;
            case "hidden": front.SetActive(false); break;
            case "moved away": front.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(1500, 100); break;
            case "no tap target": front.GetComponent<Image>()!.RaycastTarget = false; break;
            case "graphic switched off": front.GetComponent<Image>()!.Enabled = false; break;
            case "graphic removed": front.RemoveComponent(front.GetComponent<Image>()!); break;
            case "graphic added": canvas.Find("Label")!.AddComponent(new Image()); break;
            case "put behind": front.SiblingIndex = 0; break;
            case "canvas order": host.ActiveScene.Find("Other")!.GetComponent<Canvas>()!.SortOrder = 5; break;
            case "clipped": canvas.Find("Box")!.GetComponent<RectTransform>()!.ClipChildren = true; break;
            case "window narrowed": host.Engine.ScreenWidth = 200; break;
            case "destroyed": front.DestroyImmediate(); break;
            case "moved under a hidden parent": front.SetParent(hidden, false); break;
            case "canvas switched off": canvas.GetComponent<Canvas>()!.Enabled = false; break;
        }
        host.Frame();
        Assert.Equal(topAfter, host.Engine.Ui.TopHit(host.Input.PointerPosition)?.Owner.Name);
    }
}
