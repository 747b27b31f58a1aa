using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Services;
using TestSupport;
using Veyra.Playback.Cinema;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Ports.Audio;
using Veyra.Sources;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Tests.Playback.Cinema;

/// <summary>The theater template in a window, playing real media served on 127.0.0.1 through the media engine.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class TheaterWindowTests(WindowFixture window)
{
    static readonly Color32 posterColour = new(230, 20, 220);

    /// <summary>Delivers a flat-coloured poster at once for any address, null for none.</summary>
    sealed class SolidPosterLoader : IPosterLoader
    {
        public event Action<Texture2D?>? OnPosterLoaded;
        public void LoadPoster(string url)
        {
            Texture2D? poster = null;
            if (url.Length > 0)
            {
                poster = new Texture2D(64, 36);
                poster.SetPixels32(Enumerable.Repeat(posterColour, 64 * 36).ToArray());
                poster.Apply();
            }
            OnPosterLoaded?.Invoke(poster);
        }
        public void DisposeCurrentPoster() { }
    }

    sealed class Room : IDisposable
    {
        public readonly World World;
        public readonly Camera Camera;
        public readonly ScreenGrabber Grabber;
        public readonly TheaterComponent Theater;
        public readonly List<MultiPlayerEventType> Events = [];
        readonly SceneObject root;

        public Room()
        {
            World = DesktopTestWorld.Create(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height });
            Camera = new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
            Camera.FarClip = 200;
            Camera.FieldOfView = 100;                  // the whole screen in view
            Grabber = Camera.Object.Add<ScreenGrabber>();
            root = SceneObject.Instantiate(TheaterScreen.Template);
            Theater = root.Get<TheaterComponent>()!;
            root.Get<CinemaDisplayManager>()!.posterLoader = new SolidPosterLoader();
            Theater.player!.OnPlayerEvent += (type, _) => Events.Add(type);
            World.Step();
        }

        public MultiPlayer Player => Theater.player!;
        public MultiPlayer Slave => Theater.slavePlayer!;
        public PlaybackSync Sync => root.GetInChildren<PlaybackSync>(includeInactive: true)!;

        public Texture2D Shot()
        {
            Grabber.Grab();
            World.Step();
            return Grabber.Shot!;
        }

        /// <summary>The colour of the screen's middle in a screenshot.</summary>
        public Color32 ScreenMiddle(Texture2D shot)
        {
            var generator = Theater.displayController!.curvedMeshGenerator!;
            var p = Camera.WorldToScreenPoint(generator.GetWorlPosition(new Vector2(0.5f, 0.5f)));
            return shot.GetPixel((int)p.X, (int)p.Y);
        }

        /// <summary>The frame number the main player shows now.</summary>
        public int FrameShown()
        {
            Texture2D? frame = null;
            return Player.GetReadableTexture(ref frame) ? MediaFixtures.ReadFrameNumber(frame!) : -1;
        }

        public void Dispose()
        {
            var engines = new[] { Player.standardPlayer, Slave.standardPlayer }.OfType<DefaultVideoPlayer>().Select(b => b.player).ToList();
            SceneObject.Destroy(root);
            World.Step();
            foreach (var engine in engines)
            {
                engine?.Dispose();
                engine?.Closed.Wait(TimeSpan.FromSeconds(15));
            }
            World.Dispose();
        }
    }

    static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) < 40 && Math.Abs(a.G - b.G) < 40 && Math.Abs(a.B - b.B) < 40;

    [Fact]
    public void A_three_quality_record_plays_the_nearest_quality_from_its_start_time_and_switches_in_place()
    {
        string folder = Directory.CreateTempSubdirectory("veyra-qualities-").FullName;
        foreach (var name in new[] { "q480.mp4", "q720.mp4", "q1080.mp4" })
            File.Copy(MediaFixtures.Get(MediaFixtures.VideoOnlyLong), Path.Combine(folder, name));
        using var server = LoopbackHttpServer.Files(folder);
        using var stage = new Room();
        Prefs.SetFloat(TheaterComponent.BitrateKey, 1_100_000);
        var video = Online(server, null, ("q480.mp4", "500000"), ("q720.mp4", "1000000"), ("q1080.mp4", "2000000"));
        video.nalvoVideo.startTime = 2;
        try
        {
            Assert.True(stage.Theater.StartShow(video));
            Assert.Equal(server.Url("q720.mp4"), stage.Player.Url);
            Assert.True(stage.World.StepUntil(() => stage.Player.IsPlaying() && stage.Player.GetCurrentTimeMs() >= 3000), string.Join(", ", stage.Events));
            Assert.InRange(stage.FrameShown(), 60, 200);                 // resumed at 2 s, not from the start

            int before = stage.FrameShown();
            stage.Events.Clear();
            stage.Theater.SwitchQuality(2);
            Assert.True(stage.World.StepUntil(() => stage.Events.Contains(MultiPlayerEventType.FirstFrameReady)
                                                    && !stage.Player.IsSeeking() && stage.FrameShown() > 0));

            Assert.Equal(server.Url("q1080.mp4"), stage.Player.Url);
            Assert.InRange(stage.FrameShown(), before - 3, before + 15);   // the new quality continues where the old one was
            Assert.Equal(2_000_000f, Prefs.GetFloat(TheaterComponent.BitrateKey));
        }
        finally { Directory.Delete(folder, recursive: true); }
        _ = window;
    }

    [Fact]
    public void A_separate_audio_track_starts_with_the_video_follows_its_seeks_and_stays_audible_and_the_poster_shows_until_the_first_frame()
    {
        string folder = Directory.CreateTempSubdirectory("veyra-audio-").FullName;
        File.Copy(MediaFixtures.Get(MediaFixtures.VideoOnlyLong), Path.Combine(folder, "video.mp4"));
        File.Copy(MediaFixtures.Get(MediaFixtures.ToneM4a), Path.Combine(folder, "audio.m4a"));
        // A slow network, so the poster's time on screen is longer than a frame.
        using var server = LoopbackHttpServer.Files(folder, delay: TimeSpan.FromMilliseconds(400));
        using var stage = new Room();
        var video = Online(server, server.Url("audio.m4a"), ("video.mp4", "1000000"));
        video.nalvoVideo.poster = "http://127.0.0.1/poster.png";
        var audioBackend = (DefaultVideoPlayer)stage.Slave.standardPlayer!;
        bool Audible() => !audioBackend.IsMuted() && audioBackend.GetVolume() > 0 && MasterVolume.Shared.Effective > 0;
        try
        {
            Assert.True(stage.Theater.StartShow(video));
            var posterShot = stage.Shot();
            Assert.True(Near(posterColour, stage.ScreenMiddle(posterShot)), $"the poster shows before the first frame: {stage.ScreenMiddle(posterShot)}");

            Assert.True(stage.World.StepUntil(() => stage.Sync.IsPlaying() && stage.Player.IsPlaying() && stage.Slave.IsPlaying()
                                                    && stage.Player.GetCurrentTimeMs() > 1000), string.Join(", ", stage.Events));
            stage.World.StepFor(0.2);
            var videoShot = stage.Shot();
            Assert.False(Near(posterColour, stage.ScreenMiddle(videoShot)), "the video replaces the poster");
            Assert.True(stage.World.StepUntil(() => Math.Abs(stage.Sync.LastDriftMs) <= 60 && Audible()), $"drift {stage.Sync.LastDriftMs} ms");

            stage.Theater.SeekFast(5000);
            Assert.True(stage.World.StepUntil(() => stage.Sync.IsPlaying() && stage.Player.GetCurrentTimeMs() > 5000
                                                    && stage.Slave.GetCurrentTimeMs() > 5000 && Math.Abs(stage.Sync.LastDriftMs) <= 60));
            // The slave's mute lifts half a second (real time) after the last realignment, and on a busy machine the
            // drift can call for another meanwhile: the sound has to come back, in no set time.
            Assert.True(stage.World.StepUntil(Audible), "audible after a seek");

            int realignments = stage.Sync.Realignments;
            stage.Slave.SeekFast(stage.Player.GetCurrentTimeMs() - 1500);   // the audio falls behind
            Assert.True(stage.World.StepUntil(() => stage.Sync.Realignments > realignments && Math.Abs(stage.Sync.LastDriftMs) <= 60));
            Assert.True(stage.World.StepUntil(Audible), "audible after a realignment");
        }
        finally { Directory.Delete(folder, recursive: true); }
        _ = window;
    }

    static VideoInfo Online(LoopbackHttpServer server, string? audioUrl, params (string Name, string Bitrate)[] sources)
    {
        var video = VeyraVideo.CreateDefaut();
        video.id = 42;
        video.sources = sources.Select((s, i) => new VideoSource { id = (uint)i, title = s.Name, url = server.Url(s.Name), audioUrl = audioUrl, bitrate = s.Bitrate,
            format = new Format { angle = "FLAT", framePacking = "NONE" },
        }).ToList();
        return new VideoInfo { nalvoVideo = video };
    }
}
