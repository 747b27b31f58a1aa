using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Rendering;
using Veyra.Composition;
using Veyra.Input;
using Veyra.Platform;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Facade;
using Veyra.Ports.Audio;
using Veyra.Tests.Fixtures;
using Veyra.UI;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Tests.Playback.Controls;

/// <summary>
/// The theater template with its player panel in a window, the real media engine and the input rig with the
/// mouse laser, driven by scripted mouse and keys. The players get a master volume of their own.
/// </summary>
internal sealed class PanelStage : IDisposable
{
    public readonly TempFolder Folder = new();
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly TheaterComponent Theater;
    public readonly MediaPlayerUI Panel;
    public readonly MasterVolume Volume = new();
    readonly SceneObject root;

    public PanelStage(IRenderBackend? backend = null, int width = WindowFixture.Width, int height = WindowFixture.Height)
    {
        World = TestWorld.Create(new()
        {
            DataPath = Folder.Folder("data"), LogFile = "", Input = Input, InputAxes = AppAxes.Create(), Backend = backend, Width = width, Height = height,
        });
        DesktopServices.Install(World, DesktopPlatform.Plain);
        SceneObject.Instantiate(new ObjectTemplate("UI Services", (b, parent) =>
        {
            UIServices.Build(b);
            return b.Object("UI Services", parent);
        }));
        SceneObject.Instantiate(InputRig.Template);
        var player = SceneObject.FindWithTag(InputRig.PlayerTag)!;
        player.Transform.LocalRotation = Quaternion.Identity;
        player.Get<PlayerRecenter>()!.Init();
        root = SceneObject.Instantiate(TheaterScreen.Template);
        Theater = root.Get<TheaterComponent>()!;
        Theater.player!.volumeService = Volume;
        Theater.slavePlayer!.volumeService = Volume;
        Panel = root.GetInChildren<MediaPlayerUI>(includeInactive: true)!;
        World.Step();
    }

    public MultiPlayer Player => Theater.player!;
    public T Find<T>() where T : Component => root.GetInChildren<T>(includeInactive: true)!;

    /// <summary>A file of the fixtures copied into the stage's folder under a name.</summary>
    public string Copy(string fixture, string name)
    {
        string path = Folder.PathOf(name);
        File.Copy(MediaFixtures.Get(fixture), path, overwrite: true);
        return path;
    }

    /// <summary>Where a point of the panel's canvas (canvas units from its centre) is in window pixels.</summary>
    public Vector2 ScreenOf(Vector2 canvasPoint)
    {
        var world = Panel.Transform.TransformPoint(new Vector3(canvasPoint, 0));
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Frame(Action<ScriptedInput>? script = null)
    {
        script?.Invoke(Input);
        World.Step();
    }

    /// <summary>Moves the mouse over a point of the canvas, lets the laser settle, and clicks.</summary>
    public void Click(Vector2 canvasPoint)
    {
        Input.MoveMouse(ScreenOf(canvasPoint));
        World.RunFrames(20);
        Frame(s => s.Press(KeyCode.Mouse0));
        Frame(s => s.Release(KeyCode.Mouse0));
    }

    public Texture2D Shoot(string name)
    {
        var grabber = new SceneObject("capture").Add<ScreenGrabber>();
        grabber.Grab();
        World.Step();
        var shot = grabber.Shot!;
        // Set VEYRA_SCREENSHOT_DIR to look at the pictures.
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, $"panel-{name}.png"), shot.EncodeToPNG());
        SceneObject.Destroy(grabber.Object);
        return shot;
    }

    public void Dispose()
    {
        var engines = new[] { Player.standardPlayer, Theater.slavePlayer!.standardPlayer }.OfType<DefaultVideoPlayer>().Select(b => b.player).ToList();
        SceneObject.Destroy(root);
        World.Step();
        foreach (var engine in engines)
        {
            engine?.Dispose();
            engine?.Closed.Wait(TimeSpan.FromSeconds(15));
        }
        World.Dispose();
        Folder.Dispose();
    }
}
