using System.Collections.Concurrent;
using Veyra.Native.Mpv;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Native.Mpv;

public class NativeLogTests
{
    [Fact]
    public void Libav_lines_reach_our_log_after_the_first_handle_is_gone()
    {
        string damaged = MediaFixtures.Get(MediaFixtures.Damaged);
        var lines = new ConcurrentQueue<string>();
        Action<string> watch = lines.Enqueue;
        NativeLog.LineRouted += watch;
        try
        {
            var first = new EngineHarness();
            using var h = new EngineHarness();
            first.Dispose();   // mpv's libav log went with the first handle
            Assert.True(h.Engine.Open(damaged, autoPlay: true));
            Assert.True(h.PumpUntil(() => lines.Any(l => l.StartsWith("libav: ") && l.Contains("decoding"))), string.Join(" | ", lines));
        }
        finally
        {
            NativeLog.LineRouted -= watch;
        }
    }

    [Theory]
    [InlineData("no card, no server", "", "", "null")]
    [InlineData("a card", "pcmC0D0p", "", null)]
    [InlineData("only a control node", "controlC0", "", "null")]
    [InlineData("a PulseAudio server", "", "pulse/native", null)]
    [InlineData("a PipeWire server", "", "pipewire-0", null)]
    [InlineData("a server named in the environment", "", "PULSE_SERVER", null)]
    public void Without_a_card_or_a_sound_server_the_null_output_is_taken_at_once(string _, string device, string server, string? expected)
    {
        using var folder = new TempFolder();
        string devices = folder.Folder("snd"), runtime = folder.Folder("run");
        if (device.Length > 0) folder.File("snd/" + device);
        if (server.Contains('/') || server.Contains('-')) folder.File("run/" + server);
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime };
        if (server == "PULSE_SERVER") env[server] = "tcp:127.0.0.1";

        Assert.Equal(expected, AudioOutputs.Choose(new AudioOutputs.Places(devices, name => env.GetValueOrDefault(name))));
    }
}
