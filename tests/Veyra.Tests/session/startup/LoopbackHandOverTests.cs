using System.Net;
using System.Net.Sockets;
using System.Text;
using Stage.Core;
using Stage.Hosting;
using Veyra.Session.Startup;
using Veyra.Tests.Fixtures;
using static Veyra.Session.Startup.TCPArgumentsClient;

namespace Veyra.Tests.Session.Startup;

public class LoopbackHandOverTests
{
    private sealed class Instance : IDisposable
    {
        public readonly World World;
        public readonly TCPArgumentsController Controller;
        public readonly List<string> Arguments = new();
        public readonly LogCapture Log;

        public Instance(int[] ports)
        {
            World = TestWorld.Create();
            Log = new LogCapture();
            Controller = new SceneObject("Args").Add<TCPArgumentsController>();
            Controller.PortsArray = ports;
            Controller.OnDataReceived += Arguments.Add;
            Controller.Init();
        }

        public int Port => Controller.server!.listenPort;

        public TCPArgumentsServer Server => Controller.server!;

        public void Dispose()
        {
            Log.Dispose();
            World.Dispose();
        }
    }

    private static readonly TimeSpan patience = TimeSpan.FromSeconds(10);

    public static TheoryData<string, string> Messages => new()
    {
        { "short text", "dozadoz://type=site&url=https%3A%2F%2Fexample.test" },
        { "over 256 bytes, multi-byte characters across the read boundary", new string('a', 255) + string.Concat(Enumerable.Repeat("é€😀ж", 60)) },
        { "empty message", "" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public async Task A_message_arrives_whole_is_raised_once_and_confirmed(string name, string text)
    {
        _ = name;
        using var a = new Instance(TestPorts.Free(3));

        var send = Task.Run(() => SendData(text, [a.Port]));
        Assert.True(a.World.StepUntil(() => a.Arguments.Count > 0 && send.IsCompleted));
        a.World.RunFrames(5);

        Assert.Equal([text], a.Arguments);
        Assert.Contains("Received: " + text, a.Log.Of(LogType.Log));
        Assert.True(await send);
    }

    public static TheoryData<string, byte[], string> BadMessages => new()
    {
        { "over 64 KiB", Encoding.UTF8.GetBytes(new string('x', TCPArgumentsServer.MaxMessageBytes + 1)), "longer than 65536 bytes" },
        { "not UTF-8", [0x68, 0x69, 0xFF, 0xFE, 0xC3], "not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public async Task A_bad_message_is_dropped_with_a_warning_unconfirmed_and_the_next_one_is_heard(string name, byte[] bytes, string why)
    {
        _ = name;
        using var a = new Instance(TestPorts.Free(3));

        var bad = Task.Run(() => Send(bytes, a.Port, patience));
        Assert.True(a.World.StepUntil(() => bad.IsCompleted));
        var good = Task.Run(() => SendData("next", [a.Port]));
        Assert.True(a.World.StepUntil(() => a.Arguments.Count > 0 && good.IsCompleted));

        Assert.Equal(Delivery.Unconfirmed, await bad);
        Assert.True(await good);
        Assert.Equal(["next"], a.Arguments);
        Assert.Contains("Hand-over message dropped: " + why, a.Log.Of(LogType.Warning));
    }

    public static TheoryData<ForeignListener.Manner, double> NotVeyra => new()
    {
        { ForeignListener.Manner.ClosesWithoutAWord, 10 },
        { ForeignListener.Manner.AnswersSomethingElse, 10 },
        { ForeignListener.Manner.KeepsItOpen, 0.5 },
    };

    [Theory]
    [MemberData(nameof(NotVeyra))]
    public async Task A_program_that_takes_the_message_without_confirming_it_has_not_got_it(ForeignListener.Manner manner, double seconds)
    {
        var port = TestPorts.Free(1)[0];
        using var other = new ForeignListener(port, manner);

        var delivery = await Task.Run(() => Send("clip.mp4"u8.ToArray(), port, TimeSpan.FromSeconds(seconds)));

        Assert.Equal(Delivery.Unconfirmed, delivery);
        if (manner != ForeignListener.Manner.KeepsItOpen) Assert.Equal("clip.mp4", await other.Message);
    }

    [Fact]
    public async Task A_busy_instance_leaves_the_message_unconfirmed_and_does_not_take_it_once_its_frames_run_again()
    {
        using var a = new Instance(TestPorts.Free(3));

        // No frame runs while the sender waits: the connection stays in the listener's queue.
        var delivery = await Task.Run(() => Send("clip.mp4"u8.ToArray(), a.Port, TimeSpan.FromMilliseconds(500)));
        Assert.True(a.World.StepUntil(() => a.Log.Of(LogType.Warning).Any(w => w.StartsWith("Hand-over"))));
        a.World.RunFrames(5);

        Assert.Equal(Delivery.Unconfirmed, delivery);
        Assert.Empty(a.Arguments);
        Assert.Contains(a.Log.Of(LogType.Warning), w => w.Contains("is not known to be a process of this user"));
    }

    [Fact]
    public async Task Idle_connections_do_not_hold_up_a_sender_and_those_of_another_user_are_closed_at_once()
    {
        using var a = new Instance(TestPorts.Free(3));
        a.Server.ReadTimeout = TimeSpan.FromHours(1);
        var idle = Enumerable.Range(0, 16).Select(_ => new TcpClient()).ToList();
        try
        {
            foreach (var client in idle) client.Connect(IPAddress.Loopback, a.Port);
            var foreign = idle.Take(8).Select(c => ((IPEndPoint)c.Client.LocalEndPoint!).Port).ToHashSet();
            a.Server.IsSameUser = (peer, _) => !foreign.Contains(peer.Port);
            var next = Task.Run(() => SendData("after the idle ones", [a.Port]));

            Assert.True(a.World.StepUntil(() => a.Arguments.Count > 0 && next.IsCompleted));
            Assert.True(await next);
            Assert.Equal(["after the idle ones"], a.Arguments);
            Assert.True(a.World.StepUntil(() => idle.Take(8).All(ClosedByListener)), "connections of another user closed");
            Assert.DoesNotContain(idle.Skip(8), ClosedByListener);
        }
        finally { idle.ForEach(c => c.Dispose()); }
    }

    private static bool ClosedByListener(TcpClient client) =>
        client.Client.Poll(0, SelectMode.SelectRead) && client.Client.Available == 0;

    [Fact]
    public void A_sender_that_never_finishes_is_dropped_at_its_deadline()
    {
        using var a = new Instance(TestPorts.Free(3));
        a.Server.ReadTimeout = TimeSpan.FromMilliseconds(300);
        using var silent = new TcpClient();
        silent.Connect(IPAddress.Loopback, a.Port);

        Assert.True(a.World.StepUntil(() => a.Log.Of(LogType.Warning).Any(w => w.StartsWith("Hand-over"))));

        Assert.Contains("Hand-over message dropped: no complete message within 0.3 s", a.Log.Of(LogType.Warning));
        Assert.True(a.World.StepUntil(() => ClosedByListener(silent)));
    }

    [Fact]
    public async Task A_sender_of_another_user_is_not_heard()
    {
        using var a = new Instance(TestPorts.Free(3));
        a.Server.IsSameUser = (_, _) => false;

        var send = Task.Run(() => SendData("dozadoz://type=site&url=x", [a.Port]));
        Assert.True(a.World.StepUntil(() => send.IsCompleted && a.Log.Of(LogType.Warning).Any(w => w.StartsWith("Hand-over"))));

        Assert.False(await send);
        Assert.Empty(a.Arguments);
        Assert.Contains(a.Log.Of(LogType.Warning), w => w.Contains("is not known to be a process of this user"));
    }

    [Fact]
    public void Instances_take_the_ports_in_order_and_a_fourth_any_free_port()
    {
        var ports = TestPorts.Free(3);
        using var a = new Instance(ports);
        using var b = new Instance(ports);
        using var c = new Instance(ports);
        using var d = new Instance(ports);

        Assert.Equal(ports, new[] { a.Port, b.Port, c.Port });
        Assert.True(d.Controller.server!.bInitialized);
        Assert.DoesNotContain(d.Port, ports);
        Assert.Contains($"Started on port {d.Port}", d.Log.Of(LogType.Log));
        Assert.Empty(d.Log.Of(LogType.Error));
    }

    [Fact]
    public async Task The_request_text_is_answered_to_the_other_ports()
    {
        var ports = TestPorts.Free(3);
        using var a = new Instance(ports);
        using var other = new ForeignListener(ports[1], ForeignListener.Manner.Confirms);

        // The texts on the wire, as instances of every version send and expect them.
        var request = Task.Run(() => SendData("veyra:rq", [a.Port]));
        Assert.True(a.World.StepUntil(() => other.Message.IsCompleted && request.IsCompleted));

        Assert.Equal("veyra:answered", await other.Message);
        Assert.Empty(a.Arguments);
        Assert.True(await request);
    }

    [Fact]
    public async Task Sending_to_the_first_port_that_confirms_passes_a_program_that_does_not_and_stops_there()
    {
        var ports = TestPorts.Free(3);
        using var squatter = new ForeignListener(ports[0], ForeignListener.Manner.ClosesWithoutAWord);
        using var b = new Instance(ports);      // takes the second port
        using var c = new Instance(ports);      // takes the third

        var handOver = Task.Run(() => SendDataToFirst("clip.mp4", ports, ConfirmTimeout));
        Assert.True(b.World.StepUntil(() => b.Arguments.Count > 0 && handOver.IsCompleted));
        c.World.RunFrames(30);

        var result = await handOver;
        Assert.Equal(ports[1], result.Port);
        Assert.Equal([ports[0]], result.Unconfirmed);
        Assert.Equal(["clip.mp4"], b.Arguments);
        Assert.Empty(c.Arguments);
    }

    [Theory]
    [InlineData("50303,55672,61003", new[] { 50303, 55672, 61003 })]
    [InlineData(" 4000 , 4001 ", new[] { 4000, 4001 })]
    [InlineData("", null)]
    [InlineData("4000,x", null)]
    [InlineData("0", null)]
    [InlineData("70000", null)]
    [InlineData("-1", null)]
    public void The_port_list_of_the_environment_is_a_list_of_ports_or_nothing(string text, int[]? expected)
    {
        Assert.Equal(expected, TCPArgumentsController.ParsePorts(text));
    }
}
