/*
 * Drives the UI with scripted mouse and keyboard input, from the cursor to the widget that reacts.
 * Each test sets up an event system with the mouse module, a canvas with a raycaster and some
 * graphics to hit, then changes the scripted input and steps the world so that the module
 * processes it. One test goes through a camera and a canvas standing in the scene, the other
 * through an overlay canvas measured in screen pixels.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;
using Stage.UI.Widgets;

namespace Stage.Tests.UI;

public class MouseInputTests
{
    [Fact]
    public void The_mouse_ray_from_the_camera_clicks_a_button_and_typed_keys_reach_a_focused_field()
    {
        var input = new ScriptedInput();
        using var world = TestWorld.Create(new() { Input = input, Width = 800, Height = 600 });
        // The module takes its ray from the main camera, so the tag is what connects this camera
        // to the mouse.
        var cam = new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        var es = new SceneObject("EventSystem");
        es.Add<EventSystem>();
        es.Add<MouseTestModule>();
        var c = SceneObject.CreateUI("canvas");
        c.RectTransform.SizeDelta = new Vector2(400, 300);
        // At 0.01 the canvas of 400x300 units measures 4x3 in the world, standing 4 along z.
        c.Transform.LocalScale = new Vector3(0.01f);
        c.Transform.Position = new Vector3(0, 0, 4);
        var canvas = c.Add<Canvas>();
        c.Add<GraphicRaycaster>();
        var b = UIFixture.UI("button", c.Transform, new Vector2(-100, 0), new Vector2(100, 60));
        b.Add<Image>();
        var clicks = 0;
        b.Add<Button>().OnClick.AddListener(() => clicks++);
        var f = UIFixture.UI("field", c.Transform, new Vector2(100, 0), new Vector2(150, 40));
        f.Add<Image>();
        UIFixture.UI("label", f.Transform, Vector2.Zero, new Vector2(140, 30)).Add<Text>();
        var field = f.Add<InputField>();

        // Goes the way of the ray backwards: canvas point, point on the canvas surface, world
        // point, screen pixel. Tests can so name targets in canvas units.
        Vector2 Screen(Vector2 canvasPoint)
        {
            var s = cam.WorldToScreenPoint(c.Transform.TransformPoint(canvas.CanvasPointToSurface(canvasPoint)));
            return new Vector2(s.X, s.Y);
        }
        // Moving, pressing and releasing get a step each, so the module sees the button go down
        // and up in different frames with the cursor already in place.
        void Click(Vector2 at)
        {
            input.MoveMouse(Screen(at)); world.Step();
            input.Press(KeyCode.Mouse0); world.Step();
            input.Release(KeyCode.Mouse0); world.Step();
        }

        // The button sits 100 left of the centre (200, 150), which makes its middle (100, 150);
        // the field's middle is (300, 150) in the same way.
        Click(new Vector2(100, 150));
        Assert.Equal(1, clicks);

        Click(new Vector2(300, 150));
        Assert.True(field.IsFocused);
        input.Type("Hi!"); world.Step();
        // Releasing the key again keeps it from being held during the later steps.
        input.Press(KeyCode.Backspace); world.Step();
        input.Release(KeyCode.Backspace); world.Step();
        Assert.Equal("Hi", field.Text);
        input.Press(KeyCode.LeftControl).Press(KeyCode.A); world.Step();       // select all, then type over it
        input.Release(KeyCode.A).Release(KeyCode.LeftControl); world.Step();
        input.Type("z"); world.Step();
        Assert.Equal("z", field.Text);
        // Return ends the editing, so the field must give up the focus.
        input.Press(KeyCode.Return); world.Step();
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void An_overlay_canvas_covers_the_screen_and_takes_the_mouse_position()
    {
        var input = new ScriptedInput();
        using var world = TestWorld.Create(new() { Input = input, Width = 640, Height = 480 });
        var es = new SceneObject("EventSystem");
        es.Add<EventSystem>();
        es.Add<MouseTestModule>();
        var c = SceneObject.CreateUI("overlay");
        var canvas = c.Add<Canvas>();
        canvas.Mode = CanvasMode.ScreenOverlay;
        c.Add<GraphicRaycaster>();
        var corner = SceneObject.CreateUI("corner", c.Transform).RectTransform;
        // Anchors and pivot in the upper-right corner pin the square there: on a screen of 640x480
        // it covers pixels 590..640 x 430..480.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = new Vector2(1, 1);
        corner.SizeDelta = new Vector2(50, 50);
        corner.AnchoredPosition = Vector2.Zero;
        corner.Object.Add<Image>();
        // The canvas takes the size of the screen during a step, so its rectangle is checked only
        // after one.
        world.Step();
        Assert.Equal(new Rect(-320, -240, 640, 480), canvas.RectTransform.Rect);

        input.MoveMouse(new Vector2(620, 460)); world.Step();          // pixels from the bottom-left
        Assert.True(es.Get<EventSystem>()!.IsPointerOverObject());
        // At x = 560 the cursor is 30 pixels left of the square. The canvas still covers that
        // point but has no graphic there, so nothing is hit.
        input.MoveMouse(new Vector2(560, 460)); world.Step();
        Assert.False(es.Get<EventSystem>()!.IsPointerOverObject());
    }
}
