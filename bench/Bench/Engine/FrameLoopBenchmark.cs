using System.Collections;
using System.Diagnostics;
using Stage.Core;
using Stage.Hosting;

namespace Bench.Engine;

/// <summary>The headless frame loop with many behaviours and many routines.</summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    public string Name => "frame-loop";
    public string Description => "10,000 behaviours with a per-frame call, 10,000 routines waiting a frame, a still canvas of 200 widgets";

    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void OnFrame() => Ticks++;
    }

    private sealed class Host : Behaviour { }

    public void Run(string[] args)
    {
        const int count = 10_000;
        Measure("behaviours", world =>
        {
            for (var i = 0; i < count; i++) new SceneObject("t").Add<Ticker>();
        });
        Measure("routines", world =>
        {
            var host = new SceneObject("host").Add<Host>();
            for (var i = 0; i < count; i++) host.StartRoutine(EveryFrame());
        });
        Measure("still canvas", world =>
        {
            var root = SceneObject.CreateUI("canvas");
            root.RectTransform.SizeDelta = new System.Numerics.Vector2(1366, 768);
            root.Add<Stage.UI.Canvas>();
            for (var i = 0; i < 100; i++)
            {
                var image = SceneObject.CreateUI("image", root.Transform);
                image.Add<Stage.UI.Image>();
                var label = SceneObject.CreateUI("label", root.Transform);
                label.Add<Stage.UI.Typography.Text>().Value = "label " + i;
            }
        });
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static void Measure(string what, Action<World> setup)
    {
        using var world = new World(new WorldOptions { LogToConsole = false });
        setup(world);
        world.RunFrames(200);                         // warm up: first frames, JIT, list growth
        const int frames = 2000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        world.RunFrames(frames);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{what,-12} {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame   {allocated / (double)frames:F1} bytes allocated/frame");
    }
}
