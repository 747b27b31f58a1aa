using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Services;
using Veyra.Input;
using Veyra.Platform;

namespace Veyra.Tests.Input;

/// <summary>The Cardboard start dialog: shown once under a Cardboard viewer, never elsewhere; it follows the gaze beyond 45°.</summary>
public sealed class CardboardStartDialogTests : IDisposable
{
    private static readonly DesktopPlatform cardboard = new(DeviceName: "cardboard", ViewerPlatform: 0);
    private readonly TempFolder dataDir = new();
    private readonly List<string> calls = [];

    public void Dispose() => dataDir.Dispose();

    private sealed class Rooms(List<string> calls) : INavigator, ILightsController
    {
        public void OpenEmptyRoom() => calls.Add("empty room");
        public void UseLightsMode(bool value, bool bSave) => calls.Add($"lights {(value ? "on" : "off")}{(bSave ? ", saved" : "")}");
    }

    private InputTestWorld Start(DesktopPlatform platform, bool injector = true)
    {
        var w = new InputTestWorld(platform, dataPath: dataDir.Path);
        var pointer = new SceneObject("pointer").Add<GazePointer>();
        pointer.OnSwitchSelectionMode += gaze => calls.Add($"gaze {(gaze ? "on" : "off")}");
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Add<Camera>();
        if (injector)
        {
            var o = new SceneObject("injector");
            o.SetActive(false);
            var i = o.Add<CardboardStartDialogInjector>();
            var rooms = new Rooms(calls);
            (i.navigator, i.lightsController) = (rooms, rooms);
            i.dialogTemplate = new ObjectTemplate("dialog", (b, parent) =>
            {
                var d = b.Object("dialog", parent);
                d.Transform.LocalPosition = new Vector3(0, 0, 2);
                b.Add<CardboardStartDialog>(d);
                return d;
            });
            o.SetActive(true);
        }
        w.World.Step();
        return w;
    }

    [Fact]
    public void The_first_Cardboard_start_asks_in_a_dark_empty_room_and_the_next_start_does_not()
    {
        using (var w = Start(cardboard))
        {
            CardboardStartDialogInjector.ShowCardboardStartDialogIfNeeded(() => calls.Add("session goes on"));
            Assert.Equal(["empty room", "lights off, saved", "gaze on"], calls);
            Assert.True(CardboardStartDialogInjector.IsVisible());
            var dialog = CardboardStartDialogInjector.instance!.dialog!;

            calls.Clear();
            dialog.ButtonClick();
            Assert.Equal(["gaze off", "lights on, saved", "session goes on"], calls);
            w.World.Step();
            Assert.False(CardboardStartDialogInjector.IsVisible());
            Assert.True(dialog.IsDestroyed);
            Assert.Equal(0, Prefs.GetInt("CardboardStartDialogNeeded", 1));
        }
        calls.Clear();
        using (Start(cardboard))
        {
            CardboardStartDialogInjector.ShowCardboardStartDialogIfNeeded(() => calls.Add("session goes on"));
            Assert.Equal(["session goes on"], calls);
        }
    }

    [Fact]
    public void Choosing_gaze_keeps_gaze_selection_on()
    {
        using var w = Start(cardboard);
        CardboardStartDialogInjector.ShowCardboardStartDialogIfNeeded(null);
        calls.Clear();
        CardboardStartDialogInjector.instance!.dialog!.GazeClick();
        Assert.Equal(["gaze on", "lights on, saved"], calls);
    }

    public static TheoryData<string, string, int, bool> NoDialogCases => new()
    {
        { "the desktop", "", -1, true },
        { "a Daydream viewer", "daydream", 1, true },
        { "a headset", "Oculus", -1, true },
        { "no injector in the scene", "cardboard", 0, false },
    };

    [Theory]
    [MemberData(nameof(NoDialogCases))]
    public void Elsewhere_the_session_goes_on_at_once_and_nothing_is_stored(string name, string device, int viewer, bool injector)
    {
        using var w = Start(new DesktopPlatform(DeviceName: device, ViewerPlatform: viewer), injector);
        CardboardStartDialogInjector.ShowCardboardStartDialogIfNeeded(() => calls.Add("session goes on"));
        Assert.True(calls.SequenceEqual(["session goes on"]), $"{name}: {string.Join(", ", calls)}");
        Assert.False(Prefs.HasKey("CardboardStartDialogNeeded"));
        Assert.Null(Scenes.FindFirst<CardboardStartDialog>());
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(60, true)]
    public void The_dialog_glides_after_a_gaze_that_left_its_cone_and_stops_when_centred(float turn, bool follows)
    {
        using var w = Start(cardboard);
        CardboardStartDialogInjector.ShowCardboardStartDialogIfNeeded(null);
        var dialog = CardboardStartDialogInjector.instance!.dialog!;
        w.World.Step();
        var eye = Camera.Main!.Transform;
        eye.Rotation = Rotation.Euler(0, turn, 0);
        w.World.Step();
        Assert.Equal(follows, dialog.isMoving);
        w.World.RunFrames(120);

        var expected = follows ? eye.Forward * 2 : new Vector3(0, 0, 2);
        Assert.True(Vector3.Distance(expected, dialog.Transform.Position) < 0.01f, $"at {dialog.Transform.Position}");
        Assert.Equal(2, dialog.Transform.Position.Length(), 3);
        Assert.False(dialog.isMoving);
        if (follows) Assert.True(Vector3.Distance(eye.Forward, dialog.Transform.Forward) < 0.01f);
    }
}
