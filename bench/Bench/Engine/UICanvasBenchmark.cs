using System.Diagnostics;
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Typography;
using Color = Stage.Mathematics.Color;
using Image = Stage.UI.Image;
using Material = Stage.Rendering.Material;
using Texture2D = Stage.Rendering.Texture2D;

namespace Bench.Engine;

/// <summary>
/// Eight world canvases of 1366x768 (text and images) around the viewer: the frame time of the scene without them,
/// with all of them static, and with one of them changing every frame. Needs a display (xvfb-run).
/// </summary>
public sealed class UICanvasBenchmark : IBenchmark
{
    public string Name => "ui-canvases";
    public string Description => "eight 1366x768 world canvases: static against none, and one changing every frame";

    private const int Width = 1280, Height = 720, Frames = 90, Rounds = 7;

    public void Run(string[] args)
    {
        using var window = BenchWindow.TryOpen(Name, Width, Height);
        if (window is null) return;
        using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = Width, Height = Height });
        Scene();
        var canvases = new List<Canvas>();
        Text? ticker = null;
        for (var i = 0; i < 8; i++) canvases.Add(MakeCanvas(i, ref ticker));
        var quads = canvases.Select(PlainQuad).ToList();
        var figures = new Dictionary<string, List<double>>();
        int redrawsStatic = 0, redrawsChanging = 0;
        void Show(bool canvasesOn, bool surfaces, bool plain)
        {
            foreach (var c in canvases)
            {
                c.Object.SetActive(canvasesOn);
                if (c.Object.Get<Stage.UI.Rendering.CanvasSurface>() is { } s) s.Enabled = surfaces;
            }
            foreach (var q in quads) q.SetActive(plain);
            world.RunFrames(3);                                   // first draws of the textures
        }
        void Add(string name, double v) { if (!figures.TryGetValue(name, out var l)) figures[name] = l = new(); l.Add(v); }
        for (var round = 0; round <= Rounds; round++)
        {
            var warm = round == 0;                                // shader compiles, uploads, JIT
            Show(false, true, false); var none = Time(world, null);
            Show(false, true, true); var plain = Time(world, null);
            Show(true, false, false); var hidden = Time(world, null);
            Show(true, true, false);
            var before = canvases.Sum(c => c.RebuildCount);
            var still = Time(world, null);
            var mid = canvases.Sum(c => c.RebuildCount);
            var n = 0;
            var changing = Time(world, () => ticker!.Value = $"frame {n++}");
            var after = canvases.Sum(c => c.RebuildCount);
            if (warm) continue;
            Add("none", none); Add("plain", plain); Add("hidden", hidden); Add("still", still); Add("changing", changing);
            redrawsStatic += mid - before; redrawsChanging += after - mid;
        }
        double M(string k) { var l = figures[k].OrderBy(x => x).ToList(); return l[l.Count / 2]; }
        var baseline = M("none");
        string Rel(double v) => $"{v:F3} ms/frame ({(v / baseline - 1) * 100:+0.0;-0.0} %)";
        Console.WriteLine($"median of {Rounds} rounds of {Frames} frames, {Width}x{Height}, {Environment.ProcessorCount} cores");
        Console.WriteLine($"scene without canvases                 {baseline:F3} ms/frame");
        Console.WriteLine($"eight static canvases                  {Rel(M("still"))}, {redrawsStatic} redraws");
        Console.WriteLine($"  the same with their surfaces hidden  {Rel(M("hidden"))}  (the UI's own per-frame cost)");
        Console.WriteLine($"  eight plain textured quads instead   {Rel(M("plain"))}  (drawing surfaces of that size, no UI)");
        Console.WriteLine($"one canvas changing every frame        {Rel(M("changing"))}, {redrawsChanging} redraws");
    }

    private static double Time(World world, Action? perFrame)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
        {
            perFrame?.Invoke();
            world.Step(1f / 60);
        }
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    private static void Scene()
    {
        new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        var sky = new Texture2D(512, 256) { Name = "sky" };
        var px = sky.RawData;
        for (var i = 0; i < px.Length; i += 4) { px[i] = (byte)(i / 4 % 512 / 2); px[i + 1] = (byte)(i / 4 / 512); px[i + 2] = 90; px[i + 3] = 255; }
        sky.Apply();
        var sphere = new SceneObject("sphere");
        sphere.Add<MeshFilter>().SharedMesh = Primitives.Sphere(50, 48, 96, insideOut: true);
        sphere.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = sky };
    }

    /// <summary>A textured quad of the canvas's size and place, drawn like a canvas surface but without any UI.</summary>
    private static SceneObject PlainQuad(Canvas c)
    {
        var o = new SceneObject("plain " + c.Name);
        o.Transform.SetPositionAndRotation(c.Transform.Position, c.Transform.Rotation);
        o.Transform.LocalScale = c.Transform.LocalScale;
        var tex = new Texture2D(1366, 768) { Name = "plain" };
        var px = tex.RawData;
        for (var i = 0; i < px.Length; i += 4) { px[i] = 30; px[i + 1] = 30; px[i + 2] = (byte)(i % 200); px[i + 3] = 240; }
        tex.Apply();
        o.Add<MeshFilter>().SharedMesh = Stage.UI.Rendering.CanvasSurface.Build(c);
        o.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitTransparent) { MainTexture = tex };
        o.SetActive(false);
        return o;
    }

    private static Canvas MakeCanvas(int index, ref Text? ticker)
    {
        var o = SceneObject.CreateUI("canvas " + index);
        o.RectTransform.SizeDelta = new Vector2(1366, 768);
        var yaw = index * 45f;
        o.Transform.Rotation = Stage.Mathematics.Rotation.Euler(0, yaw, 0);
        o.Transform.Position = Vector3.Transform(new Vector3(0, 0, 4), o.Transform.Rotation);
        o.Transform.LocalScale = new Vector3(0.002f);
        var canvas = o.Add<Canvas>();
        canvas.Shape = index % 2 == 0 ? CanvasShape.Flat : CanvasShape.Curved;
        var bg = SceneObject.CreateUI("background", o.Transform);
        bg.RectTransform.AnchorMin = Vector2.Zero; bg.RectTransform.AnchorMax = Vector2.One; bg.RectTransform.SizeDelta = Vector2.Zero;
        bg.Add<Image>().Color = new Color(0.1f, 0.12f, 0.2f, 0.95f);
        var icon = new Texture2D(64, 64) { Name = "icon" };
        var ip = icon.RawData;
        for (var i = 0; i < ip.Length; i += 4) { ip[i] = 240; ip[i + 1] = (byte)(i % 256); ip[i + 2] = 60; ip[i + 3] = 255; }
        icon.Apply();
        var sprite = Sprite.Create(icon, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        for (var row = 0; row < 12; row++)
        {
            var img = SceneObject.CreateUI("icon", o.Transform);
            img.RectTransform.AnchoredPosition = new Vector2(-600, 330 - row * 56);
            img.RectTransform.SizeDelta = new Vector2(48, 48);
            img.Add<Image>().Sprite = sprite;
            var t = SceneObject.CreateUI("line", o.Transform);
            t.RectTransform.AnchoredPosition = new Vector2(50, 330 - row * 56);
            t.RectTransform.SizeDelta = new Vector2(1200, 48);
            var text = t.Add<Text>();
            text.FontSize = 32;
            text.Value = $"Row {row}: Просмотр видео, фото и трансляций — a line of text on canvas {index}";
            if (index == 0 && row == 0) ticker = text;
        }
        return canvas;
    }
}
