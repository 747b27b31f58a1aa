using System.Diagnostics;
using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Widgets;
using Veyra.Input;
using Color = Stage.Mathematics.Color;
using Image = Stage.UI.Image;

namespace Bench.Input;

/// <summary>
/// The pointer path headless: the ray input module with its gaze cursor and ray owner over 20 world canvases of
/// 200 widgets each and 50 colliders on the pointer layers. Time and bytes allocated per frame, with the ray
/// resting on a button and sweeping across the widgets, against the same scene without the pointer.
/// </summary>
public sealed class PointerBenchmark : IBenchmark
{
    public string Name => "pointer";
    public string Description => "the ray input module over 20 world canvases of 200 widgets and 50 colliders: time and bytes per frame";

    private const int Canvases = 20, Widgets = 200, Colliders = 50, Frames = 600, Rounds = 7;

    public void Run(string[] args)
    {
        using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "" });
        new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        for (var i = 0; i < Canvases; i++) MakeCanvas(i);
        for (var i = 0; i < Colliders; i++)
        {
            var box = new SceneObject("box " + i) { Layer = RayPhysicsRaycaster.InteractiveLayer };
            var yaw = i * 360f / Colliders;
            box.Transform.Position = Vector3.Transform(new Vector3(0, -1.2f, 3), Rotation.Euler(0, yaw, 0));
            box.Add<BoxCollider>().Size = new Vector3(0.3f);
        }
        var pointer = SceneObject.Instantiate(InputRig.PointerTemplate);
        var module = Scenes.FindFirst<RayInputModule>()!;
        var ray = new SceneObject("ray").Transform;
        Scenes.FindFirst<InputController>()!.SetViewTransform(ray);
        world.RunFrames(10);

        // The ray on the middle of canvas 0's first button, then sweeping to and fro over its rows.
        var rest = Rotation.Euler(0, 0, 0);
        var sweep = new Func<int, Quaternion>(f => Rotation.Euler(MathF.Sin(f * 0.05f) * 8, MathF.Cos(f * 0.031f) * 10, 0));
        var hit = "";
        var figures = new Dictionary<string, List<(double Ms, double Bytes)>>();
        for (var round = 0; round <= Rounds; round++)
        {
            pointer.SetActive(true);
            var still = Measure(world, _ => ray.Rotation = rest);
            hit = module.lastRaycast.ToString();
            var moving = Measure(world, f => ray.Rotation = sweep(f));
            pointer.SetActive(false);
            var none = Measure(world, _ => ray.Rotation = rest);
            if (round == 0) continue;                              // JIT and first events
            Add(figures, "still", still); Add(figures, "moving", moving); Add(figures, "none", none);
        }
        (double Ms, double Bytes) M(string k)
        {
            var l = figures[k];
            return (l.Select(x => x.Ms).OrderBy(x => x).ElementAt(l.Count / 2), l.Select(x => x.Bytes).OrderBy(x => x).ElementAt(l.Count / 2));
        }
        var (baseMs, baseBytes) = M("none");
        Console.WriteLine($"median of {Rounds} rounds of {Frames} frames, {Canvases} canvases x {Widgets} widgets, {Colliders} colliders, {Environment.ProcessorCount} cores");
        Console.WriteLine($"the resting ray hits {hit}, {string.Join(", ", figures["still"].Select(x => $"{x.Bytes:F1}"))} bytes/frame by round");
        Console.WriteLine($"scene without the pointer            {baseMs:F4} ms/frame, {baseBytes:F1} bytes/frame");
        foreach (var (k, label) in new[] { ("still", "ray resting on a button         "), ("moving", "ray sweeping over the widgets   ") })
        {
            var (ms, bytes) = M(k);
            Console.WriteLine($"{label}      {ms:F4} ms/frame (pointer {ms - baseMs:F4} ms), {bytes:F1} bytes/frame");
        }
    }

    private static void Add(Dictionary<string, List<(double, double)>> f, string k, (double, double) v)
    {
        if (!f.TryGetValue(k, out var l)) f[k] = l = new();
        l.Add(v);
    }

    private static (double Ms, double Bytes) Measure(World world, Action<int> perFrame)
    {
        // A few frames first, so that switching the pointer on or off and the first hover are not counted.
        for (var i = 0; i < 30; i++)
        {
            perFrame(i);
            world.Step(1f / 60);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
        {
            perFrame(i);
            world.Step(1f / 60);
        }
        var ms = sw.Elapsed.TotalMilliseconds / Frames;
        return (ms, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Frames);
    }

    // Canvas 0 straight ahead, the others around the viewer; 200 widgets each: 20 rows of a button with a label
    // image and eight icons.
    private static void MakeCanvas(int index)
    {
        var o = SceneObject.CreateUI("canvas " + index);
        o.RectTransform.SizeDelta = new Vector2(1000, 800);
        var yaw = index * 360f / Canvases;
        o.Transform.Rotation = Rotation.Euler(0, yaw, 0);
        o.Transform.Position = Vector3.Transform(new Vector3(0, 0, 2.5f), o.Transform.Rotation);
        o.Transform.LocalScale = new Vector3(0.001f);
        o.Add<Canvas>();
        o.Add<GraphicRaycaster>();
        var widgets = 0;
        for (var row = 0; widgets < Widgets; row++)
        {
            var y = 380 - row * 40f;
            var button = Widget(o.Transform, new Vector2(-350, y), new Vector2(260, 34), new Color(0.2f, 0.3f, 0.7f));
            button.Tag = InputRig.SelectionTag;
            button.Add<Button>().TargetGraphic = button.Get<Image>();
            widgets++;
            Widget(button.Transform, Vector2.Zero, new Vector2(240, 26), new Color(1, 1, 1, 0.3f)).Get<Image>()!.RaycastTarget = false;
            widgets++;
            for (var i = 0; i < 8 && widgets < Widgets; i++, widgets++) Widget(o.Transform, new Vector2(-150 + i * 60, y), new Vector2(50, 34), new Color(0.5f, 0.5f, 0.5f));
        }
        // Centre the first button on the straight-ahead ray.
        if (index == 0) o.Transform.Position += new Vector3(0.35f, -0.38f, 0);
    }

    private static SceneObject Widget(Transform parent, Vector2 at, Vector2 size, Color color)
    {
        var w = SceneObject.CreateUI("widget", parent);
        w.RectTransform.SizeDelta = size;
        w.RectTransform.AnchoredPosition = at;
        w.Add<Image>().Color = color;
        return w;
    }
}
