/*
 * Drags a panel by its handle with scripted mouse input and checks its path around the viewer. The
 * constructor loads the test scene and runs three frames before anything is looked up. Input is
 * set first and takes effect in the following world step, so each move, press and release has its
 * own step.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Rendering;
using Veyra.Shell;
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Widgets;

public sealed class MouseDragTests : IDisposable
{
    readonly TempFolder dataDir = new();
    readonly ScriptedInput input = new();
    readonly World world;

    public MouseDragTests()
    {
        world = TestWorld.Create(new() { LogFile = "", DataPath = dataDir.Path, Input = input, Width = 800, Height = 600 });
        Scenes.Register(WidgetsTestScene.Definition);
        Scenes.Load(WidgetsTestScene.Name);
        world.RunFrames(3);
    }

    public void Dispose()
    {
        // The world goes first, since its data path lies in the folder deleted next.
        world.Dispose();
        dataDir.Dispose();
    }

    static Vector2 OnScreen(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void Panel_picked_up_by_its_handle_follows_the_mouse_ray_on_its_sphere()
    {
        var handle = Scenes.FindFirst<UIDragDropButton>()!;
        var helper = handle.dragHelper!;                                   // the panel's, not a keyboard's of the rig
        var panel = helper.Transform;
        Assert.Equal(WidgetsTestScene.Eye + new Vector3(0, 0, 0.6f), panel.Position);

        // A point in the panel's own coordinates, so the same numbers can find it again after the
        // panel has moved.
        var grabbed = panel.TransformPoint(new Vector3(-250, -170, 0));    // near the lower left corner
        input.MoveMouse(OnScreen(grabbed));
        world.Step();
        input.Press(KeyCode.Mouse0);
        world.Step();
        Assert.True(helper.drag);

        var target = OnScreen(grabbed) + new Vector2(150, -80);
        // Ten moves of 15 pixels right and 8 down. After each, the panel must still be 0.6 from
        // the eye, with its forward axis pointing away from it.
        for (int i = 1; i <= 10; i++)
        {
            input.MoveMouse(Vector2.Lerp(OnScreen(grabbed), target, i / 10f));
            world.Step();
            Assert.Equal(0.6f, Vector3.Distance(WidgetsTestScene.Eye, panel.Position), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(panel.Position - WidgetsTestScene.Eye), panel.Forward) > 0.9999f, "the panel faces the viewer");
        }
        world.AdvanceRealTime(0.5f);
        input.Release(KeyCode.Mouse0);
        world.Step();
        Assert.False(helper.drag);

        // The grabbed point of the panel ended under the cursor.
        var ray = Camera.Main!.ScreenPointToRay(target);
        var point = panel.TransformPoint(new Vector3(-250, -170, 0));
        var toPoint = Vector3.Normalize(point - ray.Origin);
        // A dot product of 0.9995 allows just under two degrees between the cursor's ray and the
        // grabbed point.
        Assert.True(Vector3.Dot(toPoint, Vector3.Normalize(ray.Direction)) > 0.9995f, $"grabbed point at {point}, ray {ray.Direction}");
        Assert.True(panel.Position.X > 0.1f && panel.Position.Y < WidgetsTestScene.Eye.Y, $"moved right and down: {panel.Position}");
    }
}
