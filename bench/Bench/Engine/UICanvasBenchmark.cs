/*
 * Builds a sky sphere, eight canvases and eight matching plain quads once, then measures frame
 * time by switching parts of that one scene on and off. Run goes through a table of cases in every
 * round, sets the whole scene state for the case, lets it settle and calls Time. The same cases
 * are then repeated with a turning camera, each set being compared with its own run without
 * canvases. Medians and redraw counts are printed at the end. Scene has to run before the main
 * camera is looked up, and the canvases must exist before the quads that copy their placement.
 */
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
/// Eight world canvases of 1366x768 (text and images) around the viewer in a sky sphere: the frame time of the scene
/// without them, with all of them static, and with one of them changing every frame, for opaque panels and for
/// panels of 95 % alpha. Needs a display (xvfb-run).
/// </summary>
public sealed class UICanvasBenchmark : IBenchmark
{
    public string Name => "ui-canvases";
    public string Description => "eight 1366x768 world canvases: static against none, and one changing every frame";

    /// <summary>
    /// Width and Height are those of the window, not of the canvases. Rounds is odd, so the sorted
    /// times have a true middle value.
    /// </summary>
    private const int Width = 1280, Height = 720, Frames = 30, Rounds = 15;

    public void Run(string[] args)
    {
        using var window = BenchWindow.TryOpen(Name, Width, Height);
        // Without a window nothing is measured or printed here.
        if (window is null) return;
        using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = Width, Height = Height });
        Scene();
        var canvases = new List<Canvas>();
        var backgrounds = new List<Image>();
        Text? ticker = null;
        // Only the first call assigns ticker; the others leave it as it is.
        for (var i = 0; i < 8; i++) canvases.Add(MakeCanvas(i, backgrounds, ref ticker));
        var quads = canvases.Select(PlainQuad).ToList();
        var tick = 0;
        // tick is not reset between cases or rounds, so the text differs on each call and the
        // canvas cannot settle on an unchanged picture.
        Action change = () => ticker!.Value = $"frame {tick++}";
        // Each case is measured for a few frames per round, in turn, so that a busy machine weighs on all alike.
        var cases = new (string Key, bool Canvases, bool Surfaces, bool Plain, float Alpha, Action? PerFrame)[]
        {
            ("none", false, true, false, 0.95f, null),
            ("opaque still", true, true, false, 1, null),
            ("still", true, true, false, 0.95f, null),
            ("hidden", true, false, false, 0.95f, null),
            ("plain", false, true, true, 0.95f, null),
            ("opaque changing", true, true, false, 1, change),
            ("changing", true, true, false, 0.95f, change),
        };
        // The same with the view turning a little every frame: every frame is then drawn whole (a head that moves),
        // where a still view draws only the frames whose picture changed.
        var camera = world.Rendering.MainCamera!.Transform;
        // Kept outside the lambda so that the angle carries on from one case to the next. It grows
        // by 0.01 degrees a frame and wraps at 1, so the view moves each frame yet keeps nearly
        // the same canvases in sight.
        var yaw = 0f;
        Action turn = () => camera.Rotation = Stage.Mathematics.Rotation.Euler(0, yaw = (yaw + 0.01f) % 1, 0);
        // The right side is evaluated before the assignment, so the seven cases become fourteen.
        // Where a case already has a per-frame action, p + turn runs both, the text change first.
        cases = [.. cases, .. cases.Select(c => ("turning " + c.Key, c.Canvases, c.Surfaces, c.Plain, c.Alpha, c.PerFrame is { } p ? p + turn : turn))];
        var figures = cases.ToDictionary(c => c.Key, _ => new List<double>());
        var redraws = cases.ToDictionary(c => c.Key, _ => 0);
        // Runs Rounds + 1 times; round 0 is measured like the rest but discarded, which leaves 15
        // figures per case.
        for (var round = 0; round <= Rounds; round++)
        {
            foreach (var c in cases)
            {
                // All cases share these objects, so each case sets every switch again; one left
                // out would leak from the case before.
                foreach (var canvas in canvases)
                {
                    canvas.Object.SetActive(c.Canvases);
                    if (canvas.Object.Get<Stage.UI.Rendering.CanvasSurface>() is { } s) s.Enabled = c.Surfaces;
                }
                foreach (var b in backgrounds) b.Color = b.Color.WithAlpha(c.Alpha);
                foreach (var q in quads) q.SetActive(c.Plain);
                world.RunFrames(3);                                   // first draws of the textures, then settled
                // Read after the settling frames, so that rebuilds caused by switching the case
                // are not counted as redraws.
                var before = canvases.Sum(k => k.RebuildCount);
                var time = Time(world, c.PerFrame);
                if (round == 0) continue;                             // shader compiles, uploads, JIT
                figures[c.Key].Add(time);
                // Summed over all counted rounds and canvases, not averaged: one rebuild per frame
                // gives 15 x 30 = 450.
                redraws[c.Key] += canvases.Sum(k => k.RebuildCount) - before;
            }
        }
        // With 15 figures the index is 7, the middle one, so a few slow rounds do not shift the
        // result.
        double M(string k) { var l = figures[k].Order().ToList(); return l[l.Count / 2]; }
        var baseline = M("none");
        // A case at 2.2 ms against a baseline of 2.0 ms prints +10.0 %. The format has a section
        // for each sign, so gains and losses both show theirs.
        string Rel(string k) => $"{M(k):F3} ms/frame ({(M(k) / baseline - 1) * 100:+0.0;-0.0} %)";
        var turningBaseline = M("turning none");
        // Compared with the turning scene without canvases, so the cost of redrawing the sky for a
        // moving view is not charged to the canvases.
        string Turning(string k) => $"{M("turning " + k):F3} ms/frame ({(M("turning " + k) / turningBaseline - 1) * 100:+0.0;-0.0} %)";
        // Software GL spreads rasterising over LP_NUM_THREADS threads (all cores when unset); 0 rasterises on this thread.
        var threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } t ? $", LP_NUM_THREADS={t}" : "";
        Console.WriteLine($"median of {Rounds} rounds of {Frames} frames per case, {Width}x{Height}, {Environment.ProcessorCount} cores{threads}");
        Console.WriteLine($"scene without canvases (a sky sphere)         {baseline:F3} ms/frame");
        Console.WriteLine($"eight static opaque panels                    {Rel("opaque still")}, {redraws["opaque still"]} redraws");
        Console.WriteLine($"eight static panels of 95 % alpha             {Rel("still")}, {redraws["still"]} redraws");
        Console.WriteLine($"  the same with their surfaces hidden         {Rel("hidden")}  (the UI's own per-frame cost)");
        Console.WriteLine($"  eight plain textured quads instead          {Rel("plain")}  (blended surfaces of that size, no UI)");
        Console.WriteLine($"one opaque panel changing every frame         {Rel("opaque changing")}, {redraws["opaque changing"]} redraws");
        Console.WriteLine($"one 95 % alpha panel changing every frame     {Rel("changing")}, {redraws["changing"]} redraws");
        Console.WriteLine($"the view still: frames whose picture did not change are not drawn (the figures above are of frames that draw nothing)");
        Console.WriteLine($"the view turning (every frame drawn), scene without canvases {turningBaseline:F3} ms/frame");
        Console.WriteLine($"  eight static opaque panels                  {Turning("opaque still")}");
        Console.WriteLine($"  eight static panels of 95 % alpha           {Turning("still")}  (target under +10 %)");
        Console.WriteLine($"  the same with their surfaces hidden         {Turning("hidden")}");
        Console.WriteLine($"  eight plain textured quads instead          {Turning("plain")}");
        Console.WriteLine($"  one 95 % alpha panel changing every frame   {Turning("changing")}");
    }

    /// <summary>
    /// Returns the mean wall time of one frame in milliseconds, the per-frame action included. The
    /// simulated step stays at 1/60 s however long a frame really takes.
    /// </summary>
    private static double Time(World world, Action? perFrame)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < Frames; i++)
        {
            perFrame?.Invoke();
            world.Step(1f / 60);
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
    }

    private static void Scene()
    {
        // Run finds this camera through world.Rendering.MainCamera, hence the tag.
        new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        var sky = new Texture2D(512, 256) { Name = "sky" };
        var px = sky.RawData;
        // Four bytes per pixel: red follows the column halved, green the row, so both fit a byte.
        // At i = 4100 the pixel is 1025, which is column 1 of row 2, giving red 0 and green 2.
        for (var i = 0; i < px.Length; i += 4) { px[i] = (byte)(i / 4 % 512 / 2); px[i + 1] = (byte)(i / 4 / 512); px[i + 2] = 90; px[i + 3] = 255; }
        sky.Apply();
        var sphere = new SceneObject("sphere");
        // Turned inside out because the sphere is viewed from within.
        sphere.Add<MeshFilter>().SharedMesh = Primitives.Sphere(50, 48, 96, insideOut: true);
        sphere.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = sky };
    }

    /// <summary>A textured quad of the canvas's size and place, drawn like a canvas surface but without any UI.</summary>
    private static SceneObject PlainQuad(Canvas c)
    {
        var o = new SceneObject("plain " + c.Name);
        // The pose is copied once; a canvas moved later would leave its quad behind.
        o.Transform.SetPositionAndRotation(c.Transform.Position, c.Transform.Rotation);
        o.Transform.LocalScale = c.Transform.LocalScale;
        var tex = new Texture2D(1366, 768) { Name = "plain" };
        var px = tex.RawData;
        // Alpha 240 of 255 is about 0.94, close to the 95 % panels this quad is compared with.
        for (var i = 0; i < px.Length; i += 4) { px[i] = 30; px[i + 1] = 30; px[i + 2] = (byte)(i % 200); px[i + 3] = 240; }
        tex.Apply();
        // The mesh comes from the canvas's own surface builder, so both cases draw comparable
        // geometry.
        o.Add<MeshFilter>().SharedMesh = Stage.UI.Rendering.CanvasSurface.Build(c);
        o.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitTransparent) { MainTexture = tex };
        // Starts hidden; only the plain cases switch it on.
        o.SetActive(false);
        return o;
    }

    private static Canvas MakeCanvas(int index, List<Image> backgrounds, ref Text? ticker)
    {
        var o = SceneObject.CreateUI("canvas " + index);
        o.RectTransform.SizeDelta = new Vector2(1366, 768);
        var yaw = index * 45f;
        o.Transform.Rotation = Stage.Mathematics.Rotation.Euler(0, yaw, 0);
        // Pushes the canvas 4 units out along its own rotation, so eight steps of 45 degrees close
        // a ring around the origin.
        o.Transform.Position = Vector3.Transform(new Vector3(0, 0, 4), o.Transform.Rotation);
        // Scales 1366 x 768 units to about 2.73 x 1.54 in the world. At distance 4 a flat panel
        // spans some 38 degrees, which fits the 45 between neighbours.
        o.Transform.LocalScale = new Vector3(0.002f);
        var canvas = o.Add<Canvas>();
        // Four canvases of each shape, so the figures cover both.
        canvas.Shape = index % 2 == 0 ? CanvasShape.Flat : CanvasShape.Curved;
        var bg = SceneObject.CreateUI("background", o.Transform);
        // Anchors at the parent's corners with no extra size make the background fill the canvas.
        bg.RectTransform.AnchorMin = Vector2.Zero; bg.RectTransform.AnchorMax = Vector2.One; bg.RectTransform.SizeDelta = Vector2.Zero;
        var background = bg.Add<Image>();
        // This alpha is only the starting value, since each case sets its own through the
        // backgrounds list.
        background.Color = new Color(0.1f, 0.12f, 0.2f, 0.95f);
        backgrounds.Add(background);
        var icon = new Texture2D(64, 64) { Name = "icon" };
        var ip = icon.RawData;
        // Green is the byte offset modulo 256, which repeats every 64 pixels, the icon's width, so
        // it forms a ramp across the columns.
        for (var i = 0; i < ip.Length; i += 4) { ip[i] = 240; ip[i + 1] = (byte)(i % 256); ip[i + 2] = 60; ip[i + 3] = 255; }
        icon.Apply();
        var sprite = Sprite.Create(icon, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        for (var row = 0; row < 12; row++)
        {
            var img = SceneObject.CreateUI("icon", o.Transform);
            // Rows are 56 apart and 48 high, leaving gaps of 8. They run from y = 330 down to
            // -286, inside the canvas's half height of 384.
            img.RectTransform.AnchoredPosition = new Vector2(-600, 330 - row * 56);
            img.RectTransform.SizeDelta = new Vector2(48, 48);
            img.Add<Image>().Sprite = sprite;
            var t = SceneObject.CreateUI("line", o.Transform);
            t.RectTransform.AnchoredPosition = new Vector2(50, 330 - row * 56);
            t.RectTransform.SizeDelta = new Vector2(1200, 48);
            var text = t.Add<Text>();
            text.FontSize = 32;
            // Mixes Cyrillic and Latin letters, so the text needs glyphs of both scripts.
            text.Value = $"Row {row}: Просмотр видео, фото и трансляций — a line of text on canvas {index}";
            // The changing cases rewrite this one line, so a single canvas of the eight changes,
            // the flat one at yaw 0.
            if (index == 0 && row == 0) ticker = text;
        }
        return canvas;
    }
}
