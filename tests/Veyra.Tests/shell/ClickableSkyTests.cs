/*
 * Checks that one mouse click on the sky reaches ClickableSky's OnClick exactly once inside a
 * loaded room scene. The world is built around a ScriptedInput, so the test plays the mouse by
 * changing that object and stepping the world between changes. The camera, the input rig and the
 * sky are added after the room is loaded.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Rendering;
using TestSupport;
using Veyra.Input;
using Veyra.Shell;

namespace Veyra.Tests.Shell;

/// <summary>The sky takes the mouse ray's click through the room's walls, and still with the lights off (the room hidden).</summary>
public sealed class ClickableSkyTests : IDisposable
{
    readonly ScriptedInput input = new();
    readonly World world;

    public ClickableSkyTests() => world = TestWorld.Create(new() { LogFile = "", Input = input, Width = 800, Height = 600, Scenes = RoomScenes.Definitions });

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(RoomScenes.DarkRoom, true)]
    [InlineData(RoomScenes.LightRoom, true)]
    [InlineData(RoomScenes.DarkRoom, false)]
    public void A_click_on_the_sky_raises_its_event(string room, bool lightsOn)
    {
        Scenes.Load(room);
        // False deactivates the whole room root, so the sky must work without anything below it.
        Scenes.FindFirst<RoomRoot>()!.Object.SetActive(lightsOn);
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        camera.Add<Camera>().FarClip = 200;
        SceneObject.Instantiate(InputRig.Template);
        SceneObject.Instantiate(ClickableSky.Template);
        int clicks = 0;
        Scenes.FindFirst<ClickableSky>()!.OnClick.AddListener(() => clicks++);
        world.RunFrames(3);

        // Move, press and release get a frame each, so no two of them fall into the same step.
        input.MoveMouse(new Vector2(400, 560));
        world.Step();
        input.Press(KeyCode.Mouse0);
        world.Step();
        input.Release(KeyCode.Mouse0);
        world.Step();

        Assert.Equal(1, clicks);
    }
}
