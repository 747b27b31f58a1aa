/*
 * Times World.RunFrames on four scenes and prints the milliseconds and allocated bytes per frame
 * for each. Run passes every scene to Measure as a setup callback, because scene objects are
 * created without naming a world and must therefore be built after Measure has made its own.
 * Measure warms the world up, times the rounds and disposes the world on return, so one is gone
 * before the next is made. The three headless cases come first, so their figures are printed even
 * when no window can be opened for the fourth.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Typography;
using Color = Stage.Mathematics.Color;
using Image = Stage.UI.Image;
using Material = Stage.Rendering.Material;
using Texture2D = Stage.Rendering.Texture2D;

namespace Bench.Engine;

/// <summary>
/// The frame loop's time and allocation per steady frame: headless with many behaviours, many routines and a still
/// canvas, then in a window (raylib backend and input) with a sky, lit and transparent meshes, a world canvas and an overlay.
/// </summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    public string Name => "frame-loop";
    public string Description => "10,000 behaviours, 10,000 routines, a still canvas; then a windowed scene (xvfb-run -a)";

    /// <summary>
    /// Each case runs 200 warm-up frames and then Rounds times its frame count: 2,200 in total
    /// headless, 1,200 in the window.
    /// </summary>
    private const int Rounds = 5, Frames = 400, WindowFrames = 200;

    /// <summary>
    /// One increment is all the work per call, so the figure is mainly the cost of reaching 10,000
    /// OnFrame overrides.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void OnFrame() => Ticks++;
    }

    /// <summary>
    /// Overrides nothing; routines are started on a behaviour, and this one owns them without
    /// adding frame work of its own.
    /// </summary>
    private sealed class Host : Behaviour { }

    public void Run(string[] args)
    {
        Console.WriteLine($"median of {Rounds} rounds, {Environment.ProcessorCount} cores");
        const int count = 10_000;
        Measure("behaviours", new WorldOptions { LogToConsole = false }, Frames, () =>
        {
            for (var i = 0; i < count; i++) new SceneObject("t").Add<Ticker>();
        });
        Measure("routines", new WorldOptions { LogToConsole = false }, Frames, () =>
        {
            var host = new SceneObject("host").Add<Host>();
            for (var i = 0; i < count; i++) host.StartRoutine(EveryFrame());
        });
        Measure("still canvas", new WorldOptions { LogToConsole = false }, Frames, () => WidgetCanvas(CanvasMode.World));

        const int width = 1280, height = 720;
        // Opened before the backend and, as using declarations end in reverse order, closed after
        // it.
        using var window = BenchWindow.TryOpen(Name + " (windowed part)", width, height);
        if (window is null) return;
        using var backend = new RaylibBackend();
        var options = new WorldOptions
        {
            LogToConsole = false, LogFile = "", Windowed = true, Backend = backend, Input = new RaylibInput(), Width = width, Height = height,
        };
        Measure("window scene", options, WindowFrames, () =>
        {
            WindowScene();
            WidgetCanvas(CanvasMode.World).Transform.Position = new Vector3(0, 0, 4);
            WidgetCanvas(CanvasMode.ScreenOverlay);
        });
    }

    /// <summary>
    /// Never finishes, so the number of live routines stays the same through warm-up and all
    /// rounds.
    /// </summary>
    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    /// <summary>A canvas of 1366x768 with 100 images and 100 labels.</summary>
    private static Canvas WidgetCanvas(CanvasMode mode)
    {
        var root = SceneObject.CreateUI("canvas");
        root.RectTransform.SizeDelta = new Vector2(1366, 768);
        // A world canvas is shrunk to 1366 x 0.002, about 2.7 units wide; an overlay keeps scale
        // 1.
        root.Transform.LocalScale = new Vector3(mode == CanvasMode.World ? 0.002f : 1);
        var canvas = root.Add<Canvas>();
        canvas.Mode = mode;
        for (var i = 0; i < 100; i++)
        {
            var image = SceneObject.CreateUI("image", root.Transform);
            // Ten columns 120 apart and ten rows 70 apart. Image 37 is in column 7, row 3, at
            // (240, -120), with its label 40 further right.
            image.RectTransform.AnchoredPosition = new Vector2(i % 10 * 120 - 600, i / 10 * 70 - 330);
            image.RectTransform.SizeDelta = new Vector2(40, 40);
            image.Add<Image>();
            var label = SceneObject.CreateUI("label", root.Transform);
            label.RectTransform.AnchoredPosition = new Vector2(i % 10 * 120 - 560, i / 10 * 70 - 330);
            label.RectTransform.SizeDelta = new Vector2(100, 40);
            label.Add<Text>().Value = "label " + i;
        }
        return canvas;
    }

    /// <summary>A camera inside a textured sky, a lit box under a point light and a transparent quad.</summary>
    private static void WindowScene()
    {
        new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        var sky = new Texture2D(256, 128) { Name = "sky" };
        var px = sky.RawData;
        // Red is the texel's column and green its row: byte offset 1032 is texel 258, so column 2,
        // row 1. The divisor 256 is the texture's width and must change with it.
        for (var i = 0; i < px.Length; i += 4) { px[i] = (byte)(i / 4 % 256); px[i + 1] = (byte)(i / 4 / 256); px[i + 2] = 90; px[i + 3] = 255; }
        sky.Apply();
        var sphere = new SceneObject("sky");
        // The camera is inside the sphere, so the faces have to point inwards to be seen.
        sphere.Add<MeshFilter>().SharedMesh = Primitives.Sphere(50, 48, 96, insideOut: true);
        sphere.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = sky };
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(-2, -1, 5);
        box.Add<MeshFilter>().SharedMesh = Primitives.Box(Vector3.One);
        box.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit) { Color = new Color(0.8f, 0.6f, 0.4f) };
        var light = new SceneObject("light");
        light.Transform.Position = new Vector3(-2, 1, 4);
        light.Add<Light>().Range = 6;
        var glass = new SceneObject("glass");
        glass.Transform.Position = new Vector3(2, -1, 5);
        glass.Add<MeshFilter>().SharedMesh = Primitives.Quad(1, 1);
        glass.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitTransparent) { Color = new Color(0.2f, 0.5f, 1, 0.5f) };
    }

    private static void Measure(string what, WorldOptions options, int frames, Action setup)
    {
        using var world = new World(options);          // the current world from here on
        setup();
        world.RunFrames(200);                         // warm up: first frames, JIT, list growth, first draws
        var times = new List<double>();
        var bytes = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            // Counts this thread alone; allocations made on other threads do not show in the
            // result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();         // not a Stopwatch object: the count must see only the frames
            world.RunFrames(frames);
            var elapsed = Stopwatch.GetElapsedTime(start);
            // The counter is read before either list can grow, which keeps the benchmark's own
            // allocations out of the figure.
            bytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
            times.Add(elapsed.TotalMilliseconds / frames);
        }
        // The highest round is printed too, since a median hides an allocation that occurs in only
        // one or two rounds.
        Console.WriteLine($"{what,-12} {Median(times):F3} ms/frame   {Median(bytes):F1} bytes allocated/frame (most in a round {bytes.Max():F1})");
    }

    /// <summary>
    /// Sorts a copy and takes the middle element, index 2 of five rounds. An even count would give
    /// the upper of the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
