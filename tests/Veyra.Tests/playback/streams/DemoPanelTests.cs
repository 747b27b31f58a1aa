/*
 * Drives the demo panel and the demo's quit key in a test world with scripted input. Panel builds
 * a screen, a player and the panel's UI and joins them; tests then either call the panel's
 * handlers directly or start a real stream from a local RTMP publisher. The results are read from
 * the message text, the captured log and the player's state. The Escape test uses only the world
 * and its scripted input, stepping frame by frame.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Rendering;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using TestSupport;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Playback.Display;
using Veyra.Playback.Streams;
using Veyra.Playback.Streams.Demo;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Playback.Streams;

public sealed class DemoPanelTests : IDisposable
{
    readonly TempFolder data = new();
    readonly ScriptedInput input = new();
    readonly World world;

    public DemoPanelTests()
    {
        // The input and data folder are handed over at creation, and the desktop services are then
        // installed on the finished world.
        world = TestWorld.Create(new() { LogFile = "", DataPath = data.Path, Input = input });
        DesktopServices.Install(world, DesktopPlatform.Plain);
    }

    public void Dispose()
    {
        // The world goes first, because its data path lies in the folder deleted next.
        world.Dispose();
        data.Dispose();
    }

    (DemoControls Panel, SldpPlayer Player, Text Messages, InputField Url) Panel()
    {
        var screen = new SceneObject("screen");
        screen.Add<MeshFilter>();
        var renderer = screen.Add<MeshRenderer>();
        renderer.SharedMaterial = new Material(ScreenShaders.Screen);
        var o = new SceneObject("demo");
        // Kept inactive while the fields are filled in, so the components do not start before
        // their player, renderer and texts are set. SetActive(true) below starts them.
        o.SetActive(false);
        var player = o.Add<SldpPlayer>();
        player.Renderer = renderer;
        player.ConnectionTimeout = 600_000;      // the test world's clock runs ahead of the wall clock
        var messages = SceneObject.CreateUI("messages").Add<Text>();
        var url = SceneObject.CreateUI("url").Add<InputField>();
        var panel = o.Add<DemoControls>();
        panel._player = player;
        panel._panelMessages = SceneObject.CreateUI("message panel");
        panel._messagesText = messages;
        panel._urlInputField = url;
        // A fixed clock makes each message line begin with [19:05:07], so whole lines can be
        // compared.
        panel.now = () => new DateTime(2026, 12, 27, 19, 5, 7);
        o.SetActive(true);
        return (panel, player, messages, url);
    }

    [Fact]
    public void A_fourth_message_pushes_the_oldest_out_and_each_line_has_its_levels_colour()
    {
        var (panel, _, messages, _) = Panel();
        // The first of four messages; with room for three lines it is the one that must be missing
        // at the end.
        panel.OnMessageHandler(OnMessageEvent.Level.Info, 7, "one");
        panel.OnMessageHandler(OnMessageEvent.Level.Error, 1020, "two");
        panel.OnLatencyChangeHandler(120);                 // logged as information, shown in the warning colour
        panel.OnPlayerStateChangeHandler(OnPlayerStateChangeEvent.State.Playing);
        Assert.Equal(
            "<color=#FF5A40>[19:05:07] (1020) two</color>\n<color=#BC8923>[19:05:07] Latency: 120</color>\n<color=#457DFF>[19:05:07] PlayerState: Playing</color>",
            messages.Value);
    }

    [Fact]
    public void With_messages_off_they_are_still_logged_but_the_panel_is_hidden()
    {
        // Capturing starts before the panel exists, so nothing it logs is missed.
        using var log = new LogCapture();
        var (panel, _, _, _) = Panel();
        panel._showMessages = false;
        panel.OnMessageHandler(OnMessageEvent.Level.Warning, 1, "slow");
        Assert.False(panel._panelMessages!.ActiveSelf);
        Assert.Contains("[Demo] Message: Warning (1) slow", log.Warnings);
    }

    [Fact]
    public void The_demo_panel_plays_the_loopback_stream_and_keeps_three_coloured_lines()
    {
        using var publisher = new RtmpPublisher();
        var (panel, player, messages, url) = Panel();
        url.Text = publisher.Url;
        panel.StartStream();
        // Waits for pictures as well as for the state, since Playing alone would not prove that
        // frames arrive. The publisher's errors become the failure text.
        Assert.True(world.StepUntil(() => player.State == OnPlayerStateChangeEvent.State.Playing
                                          && ((SldpWindowsPlayer)player.StreamPlayer!).FramesShown > 3), publisher.Errors);
        var lines = messages.Value.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^<color=#[0-9A-F]{6}>\[\d\d:\d\d:\d\d\] .*</color>$", l));
        // The newest message is the last line.
        Assert.EndsWith("PlayerState: Playing</color>", lines[^1]);
        player.StopStreamInstantly();
        // No step comes between the stop and this check, so the stop has to be complete when the
        // call returns.
        Assert.True(player.StreamPlayer!.IsStopped);
    }

    [Fact]
    public void The_demo_quits_on_a_new_press_of_Escape_never_on_one_held_from_before()
    {
        // Escape goes down one frame before the controller exists and stays down for three more,
        // which must not count as a press.
        input.Press(KeyCode.Escape);
        world.Step();
        new SceneObject("demo app").Add<Veyra.Playback.Streams.Demo.AppController>();
        world.RunFrames(3);
        Assert.False(world.QuitRequested);
        // The release gets a step of its own; without it the next press would look like the same
        // key still held.
        input.Release(KeyCode.Escape);
        world.Step();
        input.Press(KeyCode.Escape);
        world.Step();
        Assert.True(world.QuitRequested);
    }
}
