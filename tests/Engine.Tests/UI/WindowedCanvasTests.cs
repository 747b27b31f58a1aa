/*
 * Draws UI canvases with the Raylib backend and checks them by reading pixels back from a captured
 * frame or from a canvas's own texture. Each test creates its own world and camera, lays out
 * canvases through Build, PanelCanvas or by hand, and lets frames run. Shot steps the world once
 * and returns that frame's picture, so a change to a widget has to be made before the call that
 * should show it. ScreenOf turns a canvas point into the screen pixel to sample, and AssertNear or
 * BrightPixels judges what is found there.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Tests.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Image = Stage.UI.Image;

namespace Stage.Tests.UI;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, which matters here because
/// they share the fixture's window. The trait carries the same name, so a test run can select or
/// leave out these tests by it.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public class WindowedCanvasTests(WindowFixture window)
{
    /// <summary>
    /// Any two of these differ by far more than AssertNear's default tolerance of 45 in at least
    /// one channel: red and yellow, the closest in red and blue, are about 190 apart in green. None
    /// has all three channels above 200, so BrightPixels counts white text and not these fills.
    /// </summary>
    private static readonly Color panelColor = new(0.1f, 0.1f, 0.45f), red = new(0.9f, 0.1f, 0.1f), green = new(0.1f, 0.8f, 0.2f),
        yellow = new(0.9f, 0.85f, 0.1f);

    /// <summary>
    /// The capture is taken in an end-of-frame callback, once the frame's drawing is there to be
    /// read, and the single Step is what makes that callback run. The ??= keeps the first picture
    /// should the callback be called again in a later frame.
    /// </summary>
    private static Texture2D Shot(World world)
    {
        Texture2D? shot = null;
        world.OnEndOfFrame(() => shot ??= ScreenCapture.CaptureScreen());
        world.Step();
        return shot!;
    }

    /// <summary>A 400x300 canvas with a panel, a red image (left), a white text (top) and a green button (right).</summary>
    private static (Canvas Canvas, Text Label) Build(string name, CanvasShape shape, Vector3 position, Sprite redSprite)
    {
        // At a scale of 0.004 the 400x300 canvas is 1.6 by 1.2 world units. Two flat ones centred
        // at x = -0.9 and 0.9 would leave a gap of 0.2 between them.
        var o = SceneObject.CreateUI(name);
        o.RectTransform.SizeDelta = new Vector2(400, 300);
        o.Transform.LocalScale = new Vector3(0.004f);
        o.Transform.Position = position;
        var canvas = o.Add<Canvas>();
        canvas.Shape = shape;
        canvas.CurveAngleDeg = 100;
        var panel = SceneObject.CreateUI("panel", o.Transform);
        // Anchors at both corners of the parent with a zero SizeDelta stretch the panel over the
        // whole canvas. It is created before its siblings, which are expected to show on top of
        // it.
        panel.RectTransform.AnchorMin = Vector2.Zero; panel.RectTransform.AnchorMax = Vector2.One; panel.RectTransform.SizeDelta = Vector2.Zero;
        panel.Add<Image>().Color = panelColor;
        var img = SceneObject.CreateUI("image", o.Transform);
        img.RectTransform.AnchoredPosition = new Vector2(-120, -40); img.RectTransform.SizeDelta = new Vector2(100, 100);
        img.Add<Image>().Sprite = redSprite;
        var label = SceneObject.CreateUI("label", o.Transform);
        label.RectTransform.AnchoredPosition = new Vector2(0, 100); label.RectTransform.SizeDelta = new Vector2(380, 80);
        var text = label.Add<Text>();
        // The string, size, alignment and the label's width of 380 repeat what the first test
        // measures without a window; a change here has to be made there too.
        text.Value = "HELLO Привет"; text.FontSize = 60; text.Alignment = TextAnchor.MiddleCenter;
        var button = SceneObject.CreateUI("button", o.Transform);
        button.RectTransform.AnchoredPosition = new Vector2(110, -40); button.RectTransform.SizeDelta = new Vector2(120, 80);
        button.Add<Image>().Color = green;
        button.Add<Button>();
        // A mask at the bottom edge whose yellow child pokes out of it: only the part inside is drawn.
        var mask = SceneObject.CreateUI("mask", o.Transform);
        // Centred at canvas point (200, 25), the mask spans y from 10 to 40. Its child is centred
        // 30 higher at (200, 55) and spans 15 to 95, so only 15 to 40 is left visible.
        mask.RectTransform.AnchoredPosition = new Vector2(0, -125); mask.RectTransform.SizeDelta = new Vector2(60, 30);
        mask.Add<RectMask>();
        var poke = SceneObject.CreateUI("poke", mask.Transform);
        poke.RectTransform.AnchoredPosition = new Vector2(0, 30); poke.RectTransform.SizeDelta = new Vector2(40, 80);
        poke.Add<Image>().Color = yellow;
        return (canvas, text);
    }

    /// <summary>
    /// Passing through CanvasPointToSurface lets the same canvas point be used for flat and curved
    /// shapes. The depth in Z is dropped, as only the pixel position is needed.
    /// </summary>
    private static Vector2 ScreenOf(Camera cam, Canvas c, Vector2 canvasPoint)
    {
        var s = cam.WorldToScreenPoint(c.Transform.TransformPoint(c.CanvasPointToSurface(canvasPoint)));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Compares red, green and blue one by one on the 0 to 255 scale and ignores alpha. With the
    /// default tolerance a blue of 0.45, about 115, accepts roughly 70 to 160.
    /// </summary>
    private static void AssertNear(Color expected, Color32 actual, string what, int tolerance = 45)
    {
        Color32 e = expected;
        var ok = Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {e}, got {actual}");
    }

    /// <summary>
    /// Covers layout, masking, overlay placement, text measuring and redraw counting in one world,
    /// since the counts only mean something after a first complete drawing.
    /// </summary>
    [Fact]
    public void A_flat_and_a_curved_canvas_show_text_an_image_and_a_button_and_are_drawn_only_when_changed()
    {
        // Loaded and measured before any world or backend exists, to give reference sizes for the
        // comparison near the end. That comparison holds only while the label's own font measures
        // the same as this file, which must be installed at this path.
        var fresh = Font.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")!;
        var settings = new TextSettings(fresh, 60, 1, TextAnchor.MiddleCenter, HorizontalWrap.Wrap, VerticalWrap.Truncate);
        var expectedWidth = TextGenerator.PreferredWidth("HELLO Привет", settings);
        var expectedHeight = TextGenerator.PreferredHeight("HELLO Привет", settings, 380);

        using var world = TestWorld.Create(new() { Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height });
        var camObject = new SceneObject("camera") { Tag = "MainCamera" };
        var cam = camObject.Add<Camera>();
        cam.Background = Color.Black;
        var tex = new Texture2D(8, 8) { Name = "red" };
        for (var y = 0; y < 8; y++) for (var x = 0; x < 8; x++) tex.SetPixel(x, y, red);
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var (flat, flatLabel) = Build("flat", CanvasShape.Flat, new Vector3(-0.9f, 0, 3), sprite);
        var (curved, _) = Build("curved", CanvasShape.Curved, new Vector3(0.9f, 0, 3), sprite);
        var overlay = SceneObject.CreateUI("overlay");
        overlay.Add<Canvas>().Mode = CanvasMode.ScreenOverlay;
        var corner = SceneObject.CreateUI("corner", overlay.Transform).RectTransform;
        // Anchors and pivot at (1, 1) pin the 20x20 square to the top right of the screen. A pixel
        // 5 in from both edges is then inside it and one 30 in is outside.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(20, 20); corner.AnchoredPosition = Vector2.Zero;
        corner.Object.Add<Image>().Color = yellow;

        var shot = Shot(world);
        // Setting UI_SHOT to a file path saves the picture for a look by eye; without it nothing
        // is written.
        if (Environment.GetEnvironmentVariable("UI_SHOT") is { } path) File.WriteAllBytes(path, shot.EncodeToPNG());
        foreach (var c in new[] { flat, curved })
        {
            // Sample points count from the canvas's bottom left, while Build's anchored positions
            // count from its centre at (200, 150). The image at (-120, -40) is therefore sampled
            // at (80, 110) and the button at (110, -40) at (310, 110). The point (20, 20) touches
            // the panel alone.
            AssertNear(panelColor, Pixel(shot, ScreenOf(cam, c, new Vector2(20, 20))), $"{c.Name} panel");
            AssertNear(red, Pixel(shot, ScreenOf(cam, c, new Vector2(80, 110))), $"{c.Name} image");
            AssertNear(green, Pixel(shot, ScreenOf(cam, c, new Vector2(310, 110))), $"{c.Name} button");
            // Where a glyph's strokes fall is not fixed to the pixel, so bright pixels are counted
            // over the label's area instead of sampling one point. The box stays 5 to 10 units
            // inside the label's rectangle.
            Assert.True(BrightPixels(shot, ScreenOf(cam, c, new Vector2(20, 215)), ScreenOf(cam, c, new Vector2(380, 285))) > 30, $"{c.Name}: text drawn");
            AssertNear(yellow, Pixel(shot, ScreenOf(cam, c, new Vector2(200, 22))), $"{c.Name} masked child inside the mask");
            // The point (200, 50) lies within the yellow child but above the mask's upper edge at
            // 40, so the panel's colour there proves the clipping.
            AssertNear(panelColor, Pixel(shot, ScreenOf(cam, c, new Vector2(200, 50))), $"{c.Name} masked child outside the mask");
        }
        AssertNear(Color.Black, Pixel(shot, new Vector2(shot.Width / 2f, 10)), "background below the canvases");
        AssertNear(yellow, Pixel(shot, new Vector2(shot.Width - 5, shot.Height - 5)), "overlay corner over the 3D view");
        AssertNear(Color.Black, Pixel(shot, new Vector2(shot.Width - 30, shot.Height - 30)), "outside the overlay's corner");

        // Measured with the window and the GPU atlas as without them.
        Assert.Equal(expectedWidth, flatLabel.PreferredWidth, 3);
        Assert.Equal(expectedHeight, flatLabel.PreferredHeight, 3);

        // Counts are taken after the first drawing. Three idle frames must leave both unchanged,
        // and recolouring one label must add exactly one rebuild to its own canvas and none to the
        // other.
        var drawn = (flat.RebuildCount, curved.RebuildCount);
        world.RunFrames(3);
        Assert.Equal(drawn, (flat.RebuildCount, curved.RebuildCount));
        flatLabel.Color = red;
        shot = Shot(world);
        Assert.Equal(drawn.Item1 + 1, flat.RebuildCount);
        Assert.Equal(drawn.Item2, curved.RebuildCount);
        _ = window;
    }

    /// <summary>
    /// White at alpha 0.5 over black should read about 128. If alpha were applied twice, once into
    /// the canvas's texture and again over the scene, the result would be about 64, well outside
    /// the tolerance of 12.
    /// </summary>
    [Fact]
    public void A_half_transparent_panel_shows_half_of_its_colour_over_the_scene_on_world_and_overlay_canvases()
    {
        using var world = TestWorld.Create(new() { Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height });
        var cam = new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        cam.Background = Color.Black;
        var o = SceneObject.CreateUI("glass");
        o.RectTransform.SizeDelta = new Vector2(400, 300);
        o.Transform.LocalScale = new Vector3(0.004f);
        o.Transform.Position = new Vector3(0, 0, 3);
        var canvas = o.Add<Canvas>();
        var pane = SceneObject.CreateUI("pane", o.Transform);
        pane.RectTransform.AnchorMin = Vector2.Zero; pane.RectTransform.AnchorMax = Vector2.One; pane.RectTransform.SizeDelta = Vector2.Zero;
        pane.Add<Image>().Color = new Color(1, 1, 1, 0.5f);
        var overlay = SceneObject.CreateUI("overlay");
        overlay.Add<Canvas>().Mode = CanvasMode.ScreenOverlay;
        var corner = SceneObject.CreateUI("corner", overlay.Transform).RectTransform;
        // Pinned to the bottom left this time, 40 pixels square, so the pixel (10, 10) is inside
        // it.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.Zero;
        corner.SizeDelta = new Vector2(40, 40); corner.AnchoredPosition = Vector2.Zero;
        corner.Object.Add<Image>().Color = new Color(1, 1, 1, 0.5f);

        var shot = Shot(world);
        var grey = new Color(0.5f, 0.5f, 0.5f);
        AssertNear(grey, Pixel(shot, ScreenOf(cam, canvas, new Vector2(200, 150))), "world canvas", tolerance: 12);
        AssertNear(grey, Pixel(shot, new Vector2(10, 10)), "overlay canvas", tolerance: 12);
        _ = window;
    }

    /// <summary>
    /// The caller owns the world and disposes it with using. It comes without a camera, which each
    /// test adds.
    /// </summary>
    private static World NewWorld() =>
        TestWorld.Create(new() { Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height });

    /// <summary>A 400x300 world canvas with a background panel over all of it.</summary>
    private static (Canvas Canvas, Image Background) PanelCanvas(string name, Vector3 position, Color background, float scale = 0.004f)
    {
        // The shape is left at the canvas's default. The background's Image is returned along with
        // the canvas so that a test can recolour it later and watch the redraw.
        var o = SceneObject.CreateUI(name);
        o.RectTransform.SizeDelta = new Vector2(400, 300);
        o.Transform.LocalScale = new Vector3(scale);
        o.Transform.Position = position;
        var canvas = o.Add<Canvas>();
        var back = SceneObject.CreateUI("background", o.Transform).RectTransform;
        back.AnchorMin = Vector2.Zero; back.AnchorMax = Vector2.One; back.SizeDelta = Vector2.Zero;
        var image = back.Object.Add<Image>();
        image.Color = background;
        return (canvas, image);
    }

    [Fact]
    public void An_opaque_panel_hides_the_sky_and_a_half_transparent_one_blends_over_it()
    {
        using var world = NewWorld();
        var cam = new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        // The sky is drawn after the opaque panel now: the panel must still cover it, and a see-through one show it.
        var skyBlue = new Color(0.1f, 0.3f, 0.9f);
        var sky = new SceneObject("sky");
        // The sphere surrounds the camera, so its faces are turned inward to be visible from
        // within, and it lies behind both canvases at a depth of 3.
        sky.Add<MeshFilter>().SharedMesh = Primitives.Sphere(50, 16, 32, insideOut: true);
        sky.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = skyBlue };
        var (solid, solidBackground) = PanelCanvas("solid", new Vector3(-0.9f, 0, 3), red);
        var (glass, _) = PanelCanvas("glass", new Vector3(0.9f, 0, 3), new Color(1, 1, 1, 0.5f));
        var label = SceneObject.CreateUI("label", solid.Transform);
        label.RectTransform.SizeDelta = new Vector2(380, 80);
        var text = label.Add<Text>();
        text.Value = "HELLO"; text.FontSize = 60; text.Alignment = TextAnchor.MiddleCenter;

        var shot = Shot(world);
        // Opacity follows the panel's alpha: the solid canvas counts as opaque with a text label
        // on it, the one at alpha 0.5 does not.
        Assert.True(solid.IsOpaque && !glass.IsOpaque);
        AssertNear(red, Pixel(shot, ScreenOf(cam, solid, new Vector2(20, 20))), "opaque panel", tolerance: 6);
        Assert.True(BrightPixels(shot, ScreenOf(cam, solid, new Vector2(20, 110)), ScreenOf(cam, solid, new Vector2(380, 190))) > 30, "text on it");
        // Halfway from the sky colour to white is (0.55, 0.65, 0.95). Were the sky missing behind
        // the glass, the blend would be darker and most visibly lacking in blue.
        AssertNear(Color.Lerp(skyBlue, Color.White, 0.5f), Pixel(shot, ScreenOf(cam, glass, new Vector2(200, 150))), "half-transparent panel", tolerance: 8);
        AssertNear(skyBlue, Pixel(shot, new Vector2(shot.Width / 2f, 10)), "sky below the panels", tolerance: 6);

        // The same panel made half transparent is blended again.
        solidBackground.Color = red.WithAlpha(0.5f);
        shot = Shot(world);
        Assert.False(solid.IsOpaque);
        // Half red over the sky gives (0.5, 0.2, 0.5). The blue part can only come from the sky,
        // so this shows the canvas has left its opaque treatment.
        AssertNear(Color.Lerp(skyBlue, red, 0.5f), Pixel(shot, ScreenOf(cam, solid, new Vector2(20, 20))), "half-transparent red panel", tolerance: 8);
        _ = window;
    }

    /// <summary>
    /// Takes the canvas texture after a partial redraw, forces a full redraw of the same content,
    /// and demands that both are equal byte for byte.
    /// </summary>
    [Fact]
    public void A_canvas_drawn_again_in_part_shows_the_same_picture_as_one_drawn_whole()
    {
        using var world = NewWorld();
        new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        var tex = new Texture2D(8, 8) { Name = "red" };
        // Alpha climbs from 0 at texel (0, 0) to 1 at (7, 7), so a region blended twice or over
        // stale pixels would change the result.
        for (var y = 0; y < 8; y++) for (var x = 0; x < 8; x++) tex.SetPixel(x, y, new Color(0.9f, 0.1f, 0.1f, (x + y) / 14f));
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var (flat, _) = Build("flat", CanvasShape.Flat, new Vector3(0, 0, 3), sprite);
        var label = flat.Object.GetInChildren<Text>()!;
        // A half-transparent image over the label and the panel: the redrawn part blends over what is under it.
        var over = SceneObject.CreateUI("over", flat.Transform);
        // Centred at canvas point (230, 240), it covers y from 210 to 270 and so overlaps the
        // label, which spans 210 to 290.
        over.RectTransform.AnchoredPosition = new Vector2(30, 90); over.RectTransform.SizeDelta = new Vector2(90, 60);
        over.Add<Image>().Sprite = sprite;
        // Lets the first full drawing finish, so the label's change is the only cause of the next
        // one.
        world.RunFrames(3);

        // The new text is shorter than the old, so the redraw must also clear the glyphs that are
        // no longer covered.
        label.Value = "BYE";
        label.Color = yellow;
        world.Step();
        // Read before SetDirty and the next step, which would replace it. The pixels are copied
        // into an array for the same reason.
        var area = flat.ChangedArea;
        var part = flat.Texture!.ReadPixels().RawData.ToArray();
        flat.SetDirty();
        world.Step();
        var whole = flat.Texture!.ReadPixels().RawData.ToArray();

        // Guards the test's meaning: if the first redraw had covered all 400 units of width, the
        // comparison below would set two whole drawings against each other.
        Assert.True(area is { Width: > 0 and < 400 }, $"drawn in part: {area}");
        Assert.Equal(whole.Length, part.Length);
        var differing = 0;
        for (var i = 0; i < whole.Length; i++) if (whole[i] != part[i]) differing++;
        Assert.Equal(0, differing);
        _ = window;
    }

    [Fact]
    public void A_far_canvas_shows_its_new_picture_while_and_after_its_mipmaps_are_rebuilt()
    {
        using var world = NewWorld();
        var cam = new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        cam.Background = Color.Black;
        // About 40 screen pixels for 400 texels: sampled from a small mip level once they are built.
        var (canvas, background) = PanelCanvas("far", new Vector3(0, 0, 30), red, scale: 0.02f);
        world.RunFrames(3);
        // Neither the camera nor the canvas moves, so one screen point serves all three shots.
        var centre = ScreenOf(cam, canvas, new Vector2(200, 150));
        AssertNear(red, Pixel(Shot(world), centre), "settled red panel", tolerance: 6);

        background.Color = green;
        // Two consecutive frames are checked, because a stale small mip level would show the old
        // red at this distance even though the full-size picture is already green.
        AssertNear(green, Pixel(Shot(world), centre), "just drawn, before its mipmaps", tolerance: 6);
        AssertNear(green, Pixel(Shot(world), centre), "with its mipmaps rebuilt", tolerance: 6);
        // Confirms that the texture has smaller levels at all; without them the checks above would
        // not touch the mipmap path.
        Assert.True(canvas.Texture!.Gpu.Mipmaps > 1);
        _ = window;
    }

    private static Color32 Pixel(Texture2D shot, Vector2 p) => shot.GetPixel((int)p.X, (int)p.Y);

    /// <summary>
    /// The two points may be any opposite corners of the box. The lower bounds are included and the
    /// upper ones are not, so a box of no width or height gives 0.
    /// </summary>
    private static int BrightPixels(Texture2D shot, Vector2 a, Vector2 b)
    {
        var n = 0;
        for (var y = (int)MathF.Min(a.Y, b.Y); y < (int)MathF.Max(a.Y, b.Y); y++)
            for (var x = (int)MathF.Min(a.X, b.X); x < (int)MathF.Max(a.X, b.X); x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 200 && c.G > 200 && c.B > 200) n++;
            }
        return n;
    }
}
