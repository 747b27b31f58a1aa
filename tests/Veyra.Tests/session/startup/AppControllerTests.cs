using System.Net;
using System.Net.Sockets;
using System.Text;
using Stage.Core;
using Stage.Hosting;
using Veyra.Native.Files;
using Veyra.Platform;
using Veyra.Platform.Desktop;
using Veyra.Session.Startup;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Session.Startup;

public class AppControllerTests
{
    private readonly int[] ports = TestPorts.Free(3);

    private (World World, AppController App) Launch(DesktopPlatform platform)
    {
        AppController.instance = null;
        var world = TestWorld.Create();
        world.SetService(platform);
        var o = new SceneObject("AppController");
        var args = o.Add<TCPArgumentsController>();
        args.PortsArray = ports;
        var app = o.Add<AppController>();
        app.tcpArgsController = args;
        return (world, app);
    }

    [Fact]
    public void A_plain_launch_has_one_empty_argument_and_becomes_the_first_instance_a_frame_later()
    {
        var (world, app) = Launch(DesktopPlatform.Plain);
        using var _ = world;

        world.Step();
        Assert.Equal([""], app.arguments);
        Assert.False(app.bArgsUsed);
        Assert.False(app.b2D);

        world.Step();
        Assert.True(app.b2D);
        Assert.Equal(ports[0], app.tcpArgsController!.server!.listenPort);
    }

    [Theory]
    [InlineData("https://example.test/a///", "https://example.test/a")]
    [InlineData("dozadoz://type=site&url=x\\/", "dozadoz://type=site&url=x")]
    [InlineData("//\\", "")]
    [InlineData("/home/user/My Videos/clip.mp4", "/home/user/My Videos/clip.mp4")]
    public void The_launch_argument_loses_its_trailing_slashes(string given, string expected)
    {
        var (world, app) = Launch(new DesktopPlatform(Argument: given));
        using var _ = world;

        world.Step();

        Assert.Equal([expected], app.arguments);
    }

    [Fact]
    public void Text_from_another_process_is_raised_once_as_an_argument()
    {
        var (world, app) = Launch(DesktopPlatform.Plain);
        using var _ = world;
        using var log = new LogCapture();
        var received = new List<string>();
        app.OnArgsReceivedFromOtherInstance += received.Add;
        world.RunFrames(2);

        var send = Task.Run(() => TCPArgumentsClient.SendData("https://example.test/v.mp4", [ports[0]]));
        Assert.True(world.StepUntil(() => received.Count > 0 && send.IsCompleted));
        world.RunFrames(10);

        Assert.Equal(["https://example.test/v.mp4"], received);
        Assert.Contains("Received: https://example.test/v.mp4", log.Of(LogType.Log));
        Assert.Contains("Args received", log.Of(LogType.Log));
    }

    [Fact]
    public void The_listener_names_its_port_in_the_lock_the_program_holds_for_the_data_folder()
    {
        var (world, app) = Launch(DesktopPlatform.Plain);
        var folder = world.DataPath;
        world.SetService<Veyra.Ports.Files.IInstanceLock>(InstanceLock.TryHold(folder, out _)!);
        Assert.Equal(0, InstanceLock.RunningPort(folder));

        Assert.True(world.StepUntil(() => app.b2D));
        Assert.Equal(ports[0], InstanceLock.RunningPort(folder));

        world.Dispose();
        Assert.Null(InstanceLock.RunningPort(folder));
    }

    [Fact]
    public void A_text_handed_over_while_the_session_loads_is_not_lost()
    {
        var (world, app) = Launch(DesktopPlatform.Plain);
        using var _ = world;
        Assert.True(world.StepUntil(() => app.b2D));

        // Before the session listens and reads its (empty) start argument, the text becomes that argument.
        app.OnArgsReceivedHandler("/films/first.mp4");
        Assert.Equal(["/films/first.mp4"], app.arguments);

        // After it, with nobody listening yet, the text waits for the first listener.
        app.bArgsUsed = true;
        app.OnArgsReceivedHandler("/films/second.mp4");
        var heard = new List<string>();
        app.OnArgsReceivedFromOtherInstance += heard.Add;
        Assert.True(world.StepUntil(() => heard.Count > 0));
        Assert.Equal(["/films/second.mp4"], heard);
        world.RunFrames(3);
        Assert.Single(heard);
    }

    [Fact]
    public async Task The_answer_text_makes_the_instance_quit()
    {
        var (world, app) = Launch(DesktopPlatform.Plain);
        using var _ = world;
        Assert.True(world.StepUntil(() => app.tcpArgsController!.server is { listenPort: > 0 }));
        // The port it really listens on: a probed free port can be taken by another test's connection meanwhile.
        int port = app.tcpArgsController!.server!.listenPort;

        var send = Task.Run(() => TCPArgumentsClient.SendData(TCPArgumentsController.veyraAnswerMessage, [port]));

        // The listener confirms in a frame of its own: keep stepping until the sender has its answer.
        Assert.True(world.StepUntil(() => world.QuitRequested && send.IsCompleted));
        Assert.True(await send);
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object()
    {
        var (world, first) = Launch(DesktopPlatform.Plain);
        using var _ = world;
        var second = new SceneObject("Copy").Add<AppController>();
        world.Step();

        Assert.Same(first, AppController.instance);
        Assert.True(second.Object.IsDestroyed);
    }

    // Expected: the queries that are true, in the order IsOculus, IsOculusGo, IsOculusQuest, IsGearVR, IsDaydream, IsCardboard, IsPico, IsNonVR.
    [Theory]
    [InlineData("", "", 0, -1, "NonVR")]
    [InlineData("none", "", 0, -1, "NonVR")]
    [InlineData("None", "", 0, -1, "NonVR")]
    [InlineData("oculus", "", 0, -1, "Oculus GearVR")]
    [InlineData("Oculus", "Oculus Go", 0, -1, "Oculus OculusGo")]
    [InlineData("OCULUS", "Quest", 8, -1, "Oculus OculusQuest")]
    [InlineData("oculus", "oculus go", 0, -1, "Oculus GearVR")]
    [InlineData("daydream", "", 0, 1, "Daydream")]
    [InlineData("cardboard", "", 0, 1, "Daydream")]
    [InlineData("Cardboard", "", 0, 0, "Cardboard")]
    [InlineData("daydream", "", 0, -1, "")]
    [InlineData("openvr", "Oculus Go", 8, 0, "")]
    public void Headset_queries_follow_the_device(string device, string product, int headsetType, int viewer, string expected)
    {
        using var world = TestWorld.Create();
        world.SetService(new DesktopPlatform(DeviceName: device, HeadsetProductName: product, HeadsetType: headsetType, ViewerPlatform: viewer));

        Assert.Equal(expected, string.Join(" ", HeadsetAnswers().Where(a => a.Value).Select(a => a.Name)));
    }

    private static (string Name, bool Value)[] HeadsetAnswers() =>
    [
        ("Oculus", AppController.IsOculus()), ("OculusGo", AppController.IsOculusGo()), ("OculusQuest", AppController.IsOculusQuest()),
        ("GearVR", AppController.IsGearVR()), ("Daydream", AppController.IsDaydream()), ("Cardboard", AppController.IsCardboard()),
        ("Pico", AppController.IsPico()), ("NonVR", AppController.IsNonVR()),
    ];

    [Theory]
    [InlineData("none", "NonVR")]
    [InlineData("quest", "Oculus OculusQuest")]
    [InlineData("go", "Oculus OculusGo")]
    [InlineData("gearvr", "Oculus GearVR")]
    [InlineData("daydream", "Daydream")]
    [InlineData("Cardboard", "Cardboard")]
    [InlineData("openvr", "")]
    public void Every_headset_of_the_command_line_answers_the_headset_queries_as_that_headset(string device, string expected)
    {
        Assert.True(LaunchOptions.TryParse(["--device", device, "clip.mp4"], out var options, out var error), error);
        using var world = TestWorld.Create();
        world.SetService(DesktopPlatform.FromCommandLine(options));

        Assert.Equal(expected, string.Join(" ", HeadsetAnswers().Where(a => a.Value).Select(a => a.Name)));
        Assert.Equal("clip.mp4", DesktopPlatform.Current.Argument);
    }

    [Fact]
    public void The_app_data_path_ends_with_a_separator()
    {
        using var world = TestWorld.Create();

        Assert.Equal(world.DataPath + Path.DirectorySeparatorChar, AppController.GenerateAppDataPath());
    }
}
