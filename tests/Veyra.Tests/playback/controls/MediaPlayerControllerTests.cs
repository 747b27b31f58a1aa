using Veyra.Input;
using Veyra.Playback.Controls;
using Veyra.Tests.Playback.Cinema;

namespace Veyra.Tests.Playback.Controls;

/// <summary>Controller and keyboard shortcuts while a video plays.</summary>
public sealed class MediaPlayerControllerTests : IDisposable
{
    readonly ControlsRig rig = new();
    ScriptedPlayer Main => rig.Theater.Main;
    IEnumerable<string> Seeks => Main.Calls.Where(c => c.StartsWith("seek"));

    public void Dispose()
    {
        FocusManager.CurrentTarget = FocusTarget.None;
        rig.Dispose();
    }

    [Fact]
    public void Holding_left_seeks_at_once_and_every_half_second_and_the_release_adds_no_seek()
    {
        rig.Play(TheaterRig.Record(("https://cdn.test/a.mp4", "1")));
        Main.TimeMs = 30_000;
        Main.Calls.Clear();
        rig.Gamepad.Left = true;
        rig.Theater.StepSeconds(1.2f);
        rig.Gamepad.Left = false;
        InputManager.instance!.LeftUp(InputManager.Device.Gamepad);   // the release event of the same press
        rig.Theater.Step();

        Assert.Equal(["seek 25000", "seek 20000", "seek 15000"], Seeks);
    }

    [Fact]
    public void A_live_stream_ignores_seeks_but_takes_volume_steps()
    {
        var live = TheaterRig.Record(("https://cdn.test/live.m3u8", "1"));
        live.nalvoVideo.apiType = "live";
        rig.Play(live);
        rig.Theater.Volume.SetLevel(0.5f);
        Main.Calls.Clear();
        InputManager.instance!.RightUp(InputManager.Device.Gamepad);
        InputManager.instance.TopUp(InputManager.Device.Gamepad);

        Assert.Empty(Seeks);
        Assert.Equal(0.6f, rig.Theater.Volume.Level, 3);
    }

    [Fact]
    public void No_seek_or_volume_step_while_the_browser_holds_the_input_focus()
    {
        rig.Play(TheaterRig.Record(("https://cdn.test/a.mp4", "1")));
        rig.Theater.Volume.SetLevel(0.5f);
        FocusManager.CurrentTarget = FocusTarget.Browser;
        InputManager.instance!.LeftUp(InputManager.Device.Keyboard);
        InputManager.instance.TopUp(InputManager.Device.Keyboard);

        Assert.Empty(Seeks);
        Assert.Equal(0.5f, rig.Theater.Volume.Level);
    }

    [Theory]
    [InlineData(0.55f, "50%")]
    [InlineData(0.999f, "100%")]
    [InlineData(0.05f, "0%")]
    [InlineData(0.5f, "50%")]
    public void The_volume_text_is_in_tens(float volume, string text) => Assert.Equal(text, MediaPlayerController.VolumeText(volume));

    [Fact]
    public void Play_and_pause_outside_a_show_do_nothing_not_even_their_events()
    {
        int events = 0;
        rig.Controller.OnPlayClick += () => events++;
        rig.Controller.OnPauseClick += () => events++;
        rig.Controller.Pause(false);
        rig.Controller.Play(false);

        Assert.Equal(0, events);
        Assert.DoesNotContain("pause", Main.Calls);
    }

    [Fact]
    public void The_headset_taken_off_pauses_and_put_on_resumes_but_a_video_the_user_paused_stays_paused()
    {
        rig.Play(TheaterRig.Record(("https://cdn.test/a.mp4", "1")));
        var hub = InputManager.instance!;
        hub.HMDUnmount();
        Assert.True(Main.Paused);
        hub.HMDMount();
        Assert.True(Main.Playing);

        rig.Controller.Pause(false);
        hub.HMDUnmount();
        hub.HMDMount();
        Assert.True(Main.Paused);
    }
}
