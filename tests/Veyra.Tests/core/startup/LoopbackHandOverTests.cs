/*
 * Exercises the argument server and its client over loopback sockets inside the test process. An
 * Instance bundles a world, a listening controller, the arguments it raised and its log. Messages
 * are raised while the world is stepped, so senders run on other tasks while the test thread steps
 * until the expected effect shows. Most tests use freshly found free ports, listed in the order in
 * which instances try them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Stage.Core;
using Stage.Hosting;
using Veyra.Core.Startup;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Core.Startup;

[Collection("App-wide state")]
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
            // Ports and listener are set before Init, which starts listening and would otherwise
            // use the controller's own ports.
            Controller.OnDataReceived += Arguments.Add;
            Controller.Init();
        }

        /// <summary>
        /// The port this instance actually got, which depends on how many earlier ones hold the
        /// ports before it.
        /// </summary>
        public int Port => Controller.server!.listenPort;

        public void Dispose()
        {
            Log.Dispose();
            World.Dispose();
        }
    }

    /// <summary>
    /// Sends bytes as they are, so a test can break the length and encoding rules.
    /// </summary>
    private static void SendRaw(int port, byte[] bytes)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, port);
        socket.Send(bytes);
        // Closing the sending half marks the end of the message while the receiving half stays
        // open.
        socket.Shutdown(SocketShutdown.Send);
        // Keep our end until the listener closes, as the app's own sender does.
        var buffer = new byte[16];
        socket.ReceiveTimeout = 10_000;
        // Receive returns 0 once the listener closes. A reset or the ten-second timeout throws
        // instead and is taken as the end too.
        try { while (socket.Receive(buffer) > 0) { } }
        catch (SocketException) { }
    }

    /// <summary>
    /// In the long case 255 one-byte letters are followed by é, whose two bytes fall on either side
    /// of the 256-byte boundary. Each repeat adds 2+3+4+2 bytes, so the whole is 255 + 60 × 11 =
    /// 915 bytes, and decoding block by block would garble it.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { "short text", "dozadoz://type=site&url=https%3A%2F%2Fexample.test" },
        { "over 256 bytes, multi-byte characters across the read boundary", new string('a', 255) + string.Concat(Enumerable.Repeat("é€😀ж", 60)) },
        { "empty message", "" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public async Task A_message_arrives_whole_and_is_raised_once(string name, string text)
    {
        _ = name;
        using var a = new Instance(TestPorts.Free(3));

        var send = Task.Run(() => TCPArgumentsClient.SendData(text, [a.Port]));
        Assert.True(a.World.StepUntil(() => a.Arguments.Count > 0));
        a.World.StepUntil(() => send.IsCompleted);
        // Extra frames after the sender is done give a second raise the chance to show.
        a.World.RunFrames(5);

        Assert.Equal([text], a.Arguments);
        Assert.Contains("Received: " + text, a.Log.Of(LogType.Log));
        Assert.True(await send);
    }

    /// <summary>
    /// The first has 65537 bytes, one more than is allowed; the second is "hi" followed by 0xFF, a
    /// byte that cannot occur in UTF-8.
    /// </summary>
    public static TheoryData<string, byte[], string> BadMessages => new()
    {
        { "over 64 KiB", Encoding.UTF8.GetBytes(new string('x', TCPArgumentsServer.MaxMessageBytes + 1)), "longer than 65536 bytes" },
        { "not UTF-8", [0x68, 0x69, 0xFF, 0xFE, 0xC3], "not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public async Task A_bad_message_is_dropped_with_a_warning_and_the_next_one_is_heard(string name, byte[] bytes, string why)
    {
        _ = name;
        using var a = new Instance(TestPorts.Free(3));

        var bad = Task.Run(() => SendRaw(a.Port, bytes));
        // The next message is sent only after the warning, so the listener is known to have
        // finished with the bad one.
        Assert.True(a.World.StepUntil(() => a.Log.Of(LogType.Warning).Any()));
        var good = Task.Run(() => TCPArgumentsClient.SendData("next", [a.Port]));
        Assert.True(a.World.StepUntil(() => a.Arguments.Count > 0));

        Assert.Equal(["next"], a.Arguments);
        Assert.Contains("Hand-over message dropped: " + why, a.Log.Of(LogType.Warning));
        await Task.WhenAll(bad, good);
    }

    [Fact]
    public async Task A_sender_that_never_sends_does_not_hold_up_the_frames_or_the_next_sender()
    {
        // The timeout belongs to the type and outlives this instance, so it is put back in the
        // finally block.
        var saved = TCPArgumentsServer.ReadTimeout;
        TCPArgumentsServer.ReadTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            using var a = new Instance(TestPorts.Free(3));
            using var silent = new TcpClient();
            // Connects first and stays silent, so it is ahead of the real sender.
            silent.Connect(IPAddress.Loopback, a.Port);
            var framesBefore = a.World.Clock.FrameCount;
            var next = Task.Run(() => TCPArgumentsClient.SendData("after the silent one", [a.Port]));

            Assert.True(a.World.StepUntil(() => a.Arguments.Count > 0));

            Assert.Equal(["after the silent one"], a.Arguments);
            Assert.Contains(a.Log.Of(LogType.Warning), w => w.StartsWith("Hand-over message dropped: no complete message"));
            // A read that blocked the frame loop would let few frames pass during the 300 ms; more
            // than ten show that it does not.
            Assert.True(a.World.Clock.FrameCount - framesBefore > 10);
            await next;
        }
        finally { TCPArgumentsServer.ReadTimeout = saved; }
    }

    [Fact]
    public async Task A_sender_of_another_user_is_not_heard()
    {
        using var a = new Instance(TestPorts.Free(3));
        // The sender here really is the same user, so the check is replaced by one that refuses.
        a.Controller.server!.IsSameUser = (_, _) => false;

        var send = Task.Run(() => TCPArgumentsClient.SendData("dozadoz://type=site&url=x", [a.Port]));
        Assert.True(a.World.StepUntil(() => a.Log.Of(LogType.Warning).Any()));

        Assert.Empty(a.Arguments);
        Assert.Contains(a.Log.Of(LogType.Warning), w => w.Contains("is not known to be a process of this user"));
        await send;
    }

    [Fact]
    public void Instances_take_the_ports_in_order_and_a_fourth_has_none()
    {
        var ports = TestPorts.Free(3);
        using var a = new Instance(ports);
        using var b = new Instance(ports);
        using var c = new Instance(ports);
        // The four share one port list: the first three take its entries in order, and the fourth
        // finds none left, stays uninitialized and logs the error.
        using var d = new Instance(ports);

        Assert.Equal(ports, new[] { a.Port, b.Port, c.Port });
        Assert.False(d.Controller.server!.bInitialized);
        Assert.Contains("Fatal error! Can't run args server!", d.Log.Of(LogType.Error));
    }

    [Fact]
    public async Task The_request_text_is_answered_to_the_other_ports()
    {
        var ports = TestPorts.Free(3);
        using var a = new Instance(ports);
        // A plain listener takes the second port in place of an instance, so the answer can be
        // read as raw text.
        var other = new TcpListener(IPAddress.Loopback, ports[1]);
        other.Start();
        try
        {
            var answer = Task.Run(() =>
            {
                using var peer = other.AcceptTcpClient();
                using var reader = new StreamReader(peer.GetStream(), Encoding.UTF8);
                return reader.ReadToEnd();
            });
            // The texts on the wire, as instances of every version send and expect them.
            var request = Task.Run(() => TCPArgumentsClient.SendData("veyra:rq", [a.Port]));

            Assert.True(a.World.StepUntil(() => answer.IsCompleted));

            // The answer arrives on a new connection to the other port, not on the one that
            // carried the request, and the request text is not raised as an argument.
            Assert.Equal("veyra:answered", await answer);
            Assert.Empty(a.Arguments);
            await request;
        }
        finally { other.Stop(); }
    }

    [Fact]
    public async Task Hand_over_goes_to_the_first_port_that_listens_only()
    {
        var ports = TestPorts.Free(3);
        using var b = new Instance(ports);      // holds the first port
        using var c = new Instance(ports);      // holds the second
        // Init is not called on this one, so it hands over without listening on a port itself.
        var second = new SceneObject("Second").Add<TCPArgumentsController>();
        second.PortsArray = ports;

        var handOver = second.HandOver("clip.mp4");
        Assert.True(b.World.StepUntil(() => b.Arguments.Count > 0 && handOver.IsCompleted));
        // The second listener gets frames of its own, so a message wrongly sent to it as well
        // would be raised before the check.
        c.World.RunFrames(30);

        Assert.Equal(ports[0], await handOver);
        Assert.Equal(["clip.mp4"], b.Arguments);
        Assert.Empty(c.Arguments);
    }
}
