/*
 * Checks view turning, recentering and the event panel in a rendered window, by pixels as well as
 * by component state. Open builds a grey room with a red marker straight ahead and the panel below
 * it. The tests then feed scripted input frame by frame through InputTestWorld.Frame, and Shoot
 * renders a picture whose pixels are compared with the material colours. The column where the
 * marker should land is computed from the projection, not read from the picture. Each test opens
 * its own world and disposes it.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Input;
using Veyra.Input.Desktop;
using Veyra.Platform.Desktop;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Input;

/// <summary>
/// The input rig in the window: a right-drag turns the view (the room's marker moves on screen by the drag's
/// angle), Z, gamepad Y and the middle button bring it back, and the test panel shows the hub's events.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class InputWindowTests(WindowFixture window)
{
    private static readonly Color32 red = new(230, 30, 30, 255);
    private static readonly Color32 wall = new(90, 95, 110, 255);

    /// <summary>
    /// The caller owns the returned world and must dispose it. Three frames have run by then, so
    /// the first picture and the first input meet components that are already started.
    /// </summary>
    private static InputTestWorld Open()
    {
        var w = new InputTestWorld(backend: new RaylibBackend(), width: WindowFixture.Width, height: WindowFixture.Height).WithRig();
        var room = new SceneObject("Room");
        room.Add<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(12, 6, 12), insideOut: true);
        room.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = new Color(wall.R / 255f, wall.G / 255f, wall.B / 255f) };
        // A marker on the front wall, straight ahead of the head.
        var marker = new SceneObject("Marker");
        // The room's front wall is at z = 6. The marker is 0.1 deep, so it spans 5.85 to 5.95 and
        // stays just in front of the wall instead of being hidden by it.
        marker.Transform.Position = new Vector3(0, 0, 5.9f);
        marker.Add<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(0.6f, 0.6f, 0.1f));
        marker.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = new Color(red.R / 255f, red.G / 255f, red.B / 255f) };
        var panel = SceneObject.Instantiate(InputTestPanel.Template);
        panel.Transform.Position = new Vector3(0, -1.1f, 3);
        w.World.RunFrames(3);
        return w;
    }

    /// <summary>
    /// Grab only asks for a picture; the Step after it renders the frame that fills Shot, so
    /// reading Shot earlier would find nothing. Each call therefore also advances the world by one
    /// frame.
    /// </summary>
    private static Texture2D Shoot(InputTestWorld w, string name)
    {
        var grabber = new SceneObject("capture").Add<ScreenGrabber>();
        grabber.Grab();
        w.World.Step();
        var shot = grabber.Shot!;
        // Set VEYRA_SCREENSHOT_DIR to look at the pictures.
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, $"input-{name}.png"), shot.EncodeToPNG());
        SceneObject.Destroy(grabber.Object);
        return shot;
    }

    /// <summary>
    /// Sums the differences of the three channels and ignores alpha. Red and wall are 140 + 65 + 80
    /// = 285 apart, so with a limit of 60 no pixel can pass for both.
    /// </summary>
    private static bool Near(Color32 expected, Color32 actual) =>
        Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) < 60;

    /// <summary>Where a point straight ahead shows after the head turned by yaw degrees (60° vertical field of view).</summary>
    private static int ScreenXAfterYaw(float yaw)
    {
        // Turning right moves the point left, hence the minus. At 30° of yaw the two tangents
        // cancel and ndc is -1 / aspect; in a 4:3 window that is -0.75, an eighth of the width
        // from the left edge.
        var aspect = (float)WindowFixture.Width / WindowFixture.Height;
        var ndc = MathF.Tan(-yaw * Mathx.Deg2Rad) / (MathF.Tan(30 * Mathx.Deg2Rad) * aspect);
        return (int)MathF.Round(WindowFixture.Width / 2f * (1 + ndc));
    }

    /// <summary>
    /// The button goes down at the window's centre, and the pointer then moves in four equal steps,
    /// one a frame, before the release. A drag of 120 pixels thus arrives as four moves of 30.
    /// </summary>
    private static void RightDrag(InputTestWorld w, float pixels)
    {
        var at = new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f);
        w.Frame(s => s.MoveMouse(at).Press(KeyCode.Mouse1));
        for (var i = 1; i <= 4; i++) w.Frame(s => s.MoveMouse(at + new Vector2(pixels * i / 4, 0)));
        w.Frame(s => s.Release(KeyCode.Mouse1));
    }

    public static TheoryData<string> RecenterInputs => ["keyboard Z", "gamepad Y", "mouse middle button"];

    [Theory]
    [MemberData(nameof(RecenterInputs))]
    public void A_right_drag_turns_the_view_and_the_recenter_input_brings_it_back(string recenter)
    {
        _ = window;
        using var w = Open();
        var (cx, cy) = (WindowFixture.Width / 2, WindowFixture.Height / 2);
        var before = Shoot(w, "before-drag");
        Assert.True(Near(red, before.GetPixel(cx, cy)), $"the marker is straight ahead, got {before.GetPixel(cx, cy)}");

        RightDrag(w, 120);                                            // 0.25° a pixel: 30° to the right
        var driver = w.Head.Object.Get<DesktopHeadDriver>()!;
        Assert.Equal(30, driver.Yaw, 3);
        var after = Shoot(w, "after-drag");
        var x = ScreenXAfterYaw(30);
        Assert.True(Near(red, after.GetPixel(x, cy)), $"the marker moved to x = {x}, got {after.GetPixel(x, cy)}");
        Assert.True(Near(wall, after.GetPixel(cx, cy)), $"the wall is ahead now, got {after.GetPixel(cx, cy)}");
        // Forty pixels to the side must not be red, which shows that the marker was hit and not
        // some larger red area.
        Assert.False(Near(red, after.GetPixel(x + 40, cy)));

        // The default arm stands for the middle button, so a new name in RecenterInputs needs its
        // own arm or it would press Mouse2.
        var key = recenter switch { "keyboard Z" => KeyCode.Z, "gamepad Y" => KeyCode.JoystickButton3, _ => KeyCode.Mouse2 };
        w.Frame(s => s.Press(key));
        w.Frame(s => s.Release(key));
        var recentered = Shoot(w, "recentered");
        Assert.True(Near(red, recentered.GetPixel(cx, cy)), $"after {recenter} the marker is ahead again, got {recentered.GetPixel(cx, cy)}");
    }

    [Fact]
    public void The_test_panel_shows_the_events_of_keyboard_mouse_and_gamepad_in_the_window()
    {
        _ = window;
        using var w = Open();
        var label = Scenes.FindFirst<TestScript>()!.test!;
        var empty = Shoot(w, "panel-empty");
        var seen = new List<string>();
        // Each pair is a press and its release, played in separate frames. The label is read after
        // the release and must hold exactly one event, so a new event has to replace the last
        // text.
        foreach (var (down, up) in new (Action<ScriptedInput>, Action<ScriptedInput>)[]
        {
            (s => s.Press(KeyCode.Escape), s => s.Release(KeyCode.Escape)),
            (s => s.Press(KeyCode.Mouse3), s => s.Release(KeyCode.Mouse3)),
            (s => s.SetButton(1, 0, true), s => s.SetButton(1, 0, false)),
            (s => s.SetAxis(GamepadAxis.LeftX, -1), s => s.SetAxis(GamepadAxis.LeftX, 0)),
        })
        {
            w.Frame(down);
            w.Frame(up);
            seen.Add(label.Value);
        }
        Assert.Equal(["OnBackClick Keyboard", "OnBackClick Mouse", "OnAClick Gamepad", "OnSwipeLeft Gamepad"], seen);

        var shown = Shoot(w, "panel-swipe-left");
        // Projects the panel's position to find its pixel row. Only the red channel is compared
        // along that row, between the picture taken before the inputs and the one taken after the
        // last of them.
        var panelRow = (int)Camera.Main!.WorldToScreenPoint(new Vector3(0, -1.1f, 3)).Y;
        var changed = Enumerable.Range(0, WindowFixture.Width).Count(px =>
            Math.Abs(empty.GetPixel(px, panelRow).R - shown.GetPixel(px, panelRow).R) > 80);
        Assert.True(changed > 20, $"the event's text is drawn on the panel ({changed} pixels changed)");
    }
}
