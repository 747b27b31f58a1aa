/*
 * Builds a world with a main camera and an instance of the room screen template, then steps it
 * once so a test can use the display controller right away. The properties read through that
 * controller on every call, so they follow the surface and material in place at that moment. The
 * test owns the rig and must dispose it.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Playback.Display;

namespace Veyra.Tests.Playback.Display;

/// <summary>A world with a main camera at the origin and the room screen, stepped once so every part has started.</summary>
internal sealed class ScreenRig : IDisposable
{
    public readonly World World;
    public readonly SceneObject Camera;
    public readonly DisplayController Controller;
    public readonly LogCapture Log;

    public ScreenRig(IRenderBackend? backend = null, int width = 320, int height = 240)
    {
        World = TestWorld.Create(new() { LogFile = "", Backend = backend, Width = width, Height = height });
        Log = new LogCapture();
        Camera = new SceneObject("camera") { Tag = "MainCamera" };
        var cam = Camera.Add<Camera>();
        cam.NearClip = 0.05f;
        cam.FarClip = 200;
        var root = SceneObject.Instantiate(RoomScreen.Template);
        // The controller sits on the first child of the template, not on its root, so reordering
        // the children would break this lookup.
        Controller = root.Transform.GetChild(0).Object.Get<DisplayController>()!;
        World.Step();
    }

    public MediaSurface Surface => Controller.mediaSurface!;
    public Material? Material => Controller.mediaSurface!.targetRenderer!.SharedMaterial;
    public Transform Screen => Controller.Transform;

    public void Yaw(float degrees) => Camera.Transform.Rotation = Stage.Mathematics.Rotation.Euler(0, degrees, 0);

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
    }
}
