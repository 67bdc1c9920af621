/*
 * Times single frames of a headless engine whose one scene holds only generated objects. Run
 * starts a host on a scene list that names Fill as the scene's builder, runs 120 unmeasured
 * frames, then times each further frame by itself and reads the allocation counter around the
 * whole loop. A tenth of the objects get a Ticker, which waits in a timed routine; the rest get a
 * Spinner, which writes its owner's rotation and position.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Bench;

/// <summary>Headless frame cost: 1000 scene objects stepping each frame, with timed routines, and the bytes a frame allocates.</summary>
public static class FramesBench
{
    private sealed class Spinner : Behaviour
    {
        public float Speed;
        private float _t;

        protected override void EachFrame()
        {
            _t += GameTime.Delta * Speed;
            Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _t);
        }

        /// <summary>
        /// Uses the angle EachFrame has advanced; the sine keeps the object within -1 to 1 on the x
        /// axis.
        /// </summary>
        protected override void AfterFrame() => Owner.LocalPosition = new Vector3(MathF.Sin(_t), 0, 0);
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected override void BeforeFirstFrame() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return new WaitSeconds(0.5f);
                Ticks++;
            }
        }
    }

    public static int Run(int objects, int frames)
    {
        Log.ToStandardError = false;
        var list = new[]
        {
            new SceneDefinition("Bench", scene => Fill(scene, objects)),
        };
        using var host = new HeadlessHost(list, new EngineServices());
        host.Start(0);
        host.Frame(120);

        // This counter covers the calling thread only, so allocations on other threads would not
        // show.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            host.Frame();
            times[f] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Once sorted, positions are percentiles: of 6000 frames, index 3000 is the median and
        // 5700 the p95. At least one frame is needed, or the indexing fails.
        Array.Sort(times);
        Console.WriteLine($"objects: {objects} (behaviours stepping: {host.Engine.LiveBehaviourCount}), frames: {frames}");
        Console.WriteLine($"frame time ms: mean {times.Average():F4}, median {times[frames / 2]:F4}, p95 {times[(int)(frames * 0.95)]:F4}, max {times[^1]:F4}");
        Console.WriteLine($"allocated bytes per frame: {(double)bytes / frames:F1}");
        return 0;
    }

    /// <summary>
    /// Being an iterator, this creates nothing until its result is enumerated; its one value comes
    /// after all objects exist.
    /// </summary>
    private static IEnumerable<float> Fill(Scene scene, int objects)
    {
        var root = scene.Create("Objects");
        for (int i = 0; i < objects; i++)
        {
            var o = root.AddChild("Object" + i);
            // With 1000 objects this gives 100 Tickers and 900 Spinners, whose speeds run from 1
            // to 7.
            if (i % 10 == 0) o.AddComponent(new Ticker());
            else o.AddComponent(new Spinner { Speed = 1 + i % 7 });
            o.AddComponent(new MeshRenderer());
        }
        yield return 1f;
    }
}
