/*
 * Runs MultiPlayer with a real DefaultVideoPlayer next to a recording backend, to see which events
 * get through when playback leaves the real one and returns. The constructor wires both backends
 * and collects the relayed events, and the test steps the world until the engine has delivered its
 * own.
 */
using Stage.Core;
using Stage.Hosting;
using Veyra.Playback.Facade;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Playback.Facade;

/// <summary>The facade over the real default backend, whose engine raises its events a frame later.</summary>
public sealed class MultiPlayerBackendTests : IDisposable
{
    readonly World world = Veyra.Tests.Platform.DesktopTestWorld.Create(new() { LogFile = "" });
    readonly MultiPlayer facade;
    readonly DefaultVideoPlayer standard;
    readonly List<MultiPlayerEventType> events = [];

    public MultiPlayerBackendTests()
    {
        facade = new SceneObject("player").Add<MultiPlayer>();
        facade.volumeService = new Veyra.Ports.Audio.MasterVolume();
        standard = Backend<DefaultVideoPlayer>("standard");
        facade.standardPlayer = standard;
        facade.flvWmvPlayer = Backend<RecordingPlayer>("flvwmv");
        facade.OnPlayerEvent += (type, _) => events.Add(type);
    }

    /// <summary>
    /// Backends start inactive because the facade is the one to activate whichever it picks.
    /// </summary>
    static T Backend<T>(string name) where T : Player, new()
    {
        var backend = new SceneObject(name).Add<T>();
        backend.Object.SetActive(false);
        return backend;
    }

    public void Dispose()
    {
        // The engine is fetched before the world goes, then disposed and given up to 15 seconds to
        // report that it has closed, so it does not run on into the next test.
        var engine = standard.player;
        world.Dispose();
        engine?.Dispose();
        engine?.Closed.Wait(TimeSpan.FromSeconds(15));
    }

    [Fact]
    public void Coming_back_to_a_backend_relays_no_closing_of_the_file_it_closed_when_left()
    {
        Assert.True(facade.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.Clip), out _, autoPlay: false));
        Assert.True(world.StepUntil(() => events.Contains(MultiPlayerEventType.FirstFrameReady)), string.Join(", ", events));
        // An FLV address goes to the other backend, which makes the facade close the standard one.
        // The step and the Clear that follow leave only events raised from the return onwards to
        // be judged.
        facade.TryToOpenVideoFromFile("https://cdn.example.test/clip.flv", out _);
        world.Step(1f / 60);
        events.Clear();

        Assert.True(facade.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.ClipMkv), out _, autoPlay: false));
        Assert.True(world.StepUntil(() => events.Contains(MultiPlayerEventType.FirstFrameReady)), string.Join(", ", events));

        Assert.Same(standard, facade.CurrentPlayer);
        Assert.DoesNotContain(MultiPlayerEventType.Closing, events);
    }
}
