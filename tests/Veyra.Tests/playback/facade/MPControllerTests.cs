/*
 * Checks how MPController coordinates the screen, preloader, room light and warning dialog around
 * a scripted backend. The constructor wires everything and runs one frame, so each test begins
 * with a started controller. Tests then call Play or StopPlayback, or raise backend events by
 * hand. They read the effects from the scene objects and from two call logs, one in the backend
 * and one in the recorder.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Shell;
using Veyra.Tests.Playback.Cinema;
using Veyra.UI.Widgets;

namespace Veyra.Tests.Playback.Facade;

public sealed class MPControllerTests : IDisposable
{
    /// <summary>
    /// One object plays both the light and the dialog, so their calls land in a single list in the
    /// order they happened.
    /// </summary>
    sealed class Recorder : IScreenLight, IWarningDialog
    {
        public readonly List<string> Calls = [];
        public void TurnOn(bool isOn) => Calls.Add($"light {isOn}");
        public void SwitchOff() => Calls.Add("light off");
        /// <summary>
        /// Title, button texts and callbacks are left out of the entry, and neither callback is
        /// ever invoked.
        /// </summary>
        public void Show(string title, string info, string activeButtonText, string secondButtonText,
            WarningDialogUIWindow.DialogType type, bool useSecondButton, Action? activeCallback, Action? secondCallback,
            WarningDialogUIWindow.Icon iconType) => Calls.Add($"dialog {info} {type} second={useSecondButton} {iconType}");
    }

    /// <summary>
    /// Field initialisers run in textual order, so the world exists before the preloader object is
    /// created.
    /// </summary>
    readonly World world = new(new WorldOptions { LogToConsole = false, LogFile = "" });
    readonly Recorder recorder = new();
    readonly ScriptedPlayer backend;
    readonly MPController controller;
    readonly SceneObject preloader = new("preloader");
    readonly Material screenMaterial;

    public MPControllerTests()
    {
        backend = new SceneObject("backend").Add<ScriptedPlayer>();
        var screenObject = new SceneObject("screen");
        screenObject.SetActive(false);
        var renderer = screenObject.Add<MeshRenderer>();
        renderer.SharedMaterial = new Material(BuiltinShaders.Unlit);
        var fader = screenObject.Add<WindowMaterialFader>();
        // Without this, showing the screen would start a fade by itself and blur what the first
        // frame causes.
        fader.fadeOnEnable = false;
        var screen = screenObject.Add<MediaScreen>();
        screen.contentFader = fader;
        screenMaterial = renderer.Material!;
        controller = new SceneObject("controller").Add<MPController>();
        controller.mediaPlayer = backend;
        controller.mediaScreen = screen;
        controller.preloader = preloader;
        controller.roomLight = recorder;
        controller.warningDialog = recorder;
        // Lets the controller start up. The first test reads the starting state right after this
        // frame, without a step of its own.
        world.Step();
    }

    public void Dispose() => world.Dispose();

    float Blend => screenMaterial.GetFloat(WindowMaterialFader.BlendProperty);

    [Fact]
    public void The_screen_starts_hidden_with_the_room_light_on()
    {
        Assert.False(controller.mediaScreen!.Object.ActiveSelf);
        Assert.False(preloader.ActiveSelf);
        Assert.Equal(["light True"], recorder.Calls);
    }

    [Fact]
    public void Playing_shows_the_preloader_until_the_first_frame_fades_the_picture_in()
    {
        controller.Play("https://cdn.test/live.m3u8");
        Assert.True(controller.mediaScreen!.Object.ActiveSelf && preloader.ActiveSelf);
        Assert.Equal(["open https://cdn.test/live.m3u8 autoPlay=True"], backend.Calls);
        Assert.Equal("light False", recorder.Calls.Last());
        // Sets the blend to the shaded value by hand. Otherwise it might already be 0, and the
        // final check would pass without any fade.
        screenMaterial.SetFloat(WindowMaterialFader.BlendProperty, WindowMaterialFader.ShadedBlend);

        backend.Raise(MultiPlayerEventType.FirstFrameReady);
        // Thirty frames give the fade time to finish, since the check expects exactly 0 and not a
        // value on the way there.
        for (int i = 0; i < 30; i++) world.Step();

        Assert.False(preloader.ActiveSelf);
        Assert.Equal(0f, Blend);
    }

    [Fact]
    public void A_failure_hides_the_preloader_and_tells_the_user()
    {
        controller.Play("https://cdn.test/missing.mp4");
        backend.Raise(MultiPlayerEventType.Error, Error.LoadFailed);

        Assert.False(preloader.ActiveSelf);
        // The entry reads as info text, dialog type, second-button flag and icon, so "backend
        // failed: LoadFailed" is the message shown to the user.
        Assert.Equal("dialog backend failed: LoadFailed Warning second=False Default", recorder.Calls.Last());
    }

    [Fact]
    public void Stopping_hides_the_screen_and_closes_the_media()
    {
        controller.Play("https://cdn.test/live.m3u8");
        controller.StopPlayback();

        Assert.False(controller.mediaScreen!.Object.ActiveSelf);
        Assert.Equal("close", backend.Calls.Last());
        // Start-up has already logged the same entry, but Play logs "light False" after it, so
        // finding it last shows that stopping turned the light back on.
        Assert.Equal("light True", recorder.Calls.Last());
    }
}
