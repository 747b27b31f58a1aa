using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Veyra.Playback.Controls.Quality;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.Platform;
using Veyra.Playback.Controls;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;

namespace Veyra.Playback.Cinema;

/// <summary>
/// The theater as a template: the <see cref="Theater"/> on the root, the room screen, the main player facade with
/// its default backend drawing on the screen, the audio slave facade with a backend of its own (its own media
/// engine), the playback sync between them, the cinema display that shows the poster, the loading indicator, the
/// subtitles, the controller playback input and the player panel.
/// </summary>
/// <remarks>The cinema display's poster loader is left for its owner to set.</remarks>
public static class TheaterScreen
{
    /// <summary>The template; the returned root holds the <see cref="Theater"/>.</summary>
    public static ObjectTemplate Template => new("Theater", Build);

    private static SceneObject Build(SceneBuilder b, Transform? parent)
    {
        var root = b.Object("Theater", parent);
        var theater = b.Add<Theater>(root);
        var screenRoot = b.Instantiate(RoomScreen.Template, root.Transform);
        var screen = screenRoot.Transform.GetChild(0).Object.Get<DisplayController>()!;

        var main = Facade(b, root, "Player", out var backend);
        var texturer = b.Add<VideoMeshTexturer>(backend.Object, t => t.player = backend);
        backend.meshTexturer = texturer;
        main.RenderingObjects = [screen.Object];
        AddLiveAndPhotoBackends(b, main);
        var audio = Facade(b, root, "Audio Player", out _);

        // On an object of its own: the audio player's object is switched off for sources without an audio track.
        var syncObject = b.Object("Playback Sync", root.Transform);
        var sync = b.Add<PlaybackSync>(syncObject, s =>
        {
            s._masterPlayer = main;
            s._slavePlayer = audio;
            // The audio track must stay audible: it is muted only around realignments.
            s._muteSlaves = false;
            s.Enabled = false;
        });
        backend.audioPlaybackSync = sync;

        var loader = b.Object("Loader", root.Transform);
        loader.SetActive(false);

        theater.player = main;
        theater.slavePlayer = audio;
        theater.displayController = screen;
        theater.loaderObject = loader;
        var poster = b.Add<Sources.PosterLoader>(root);
        var subtitles = b.Add<SubtitlesController>(b.Object("Subtitles", root.Transform), s => s.masterPlayer = main);
        theater.subtitlesController = subtitles;
        var controller = b.Add<MediaPlayerController>(b.Object("Player Controller", root.Transform), c => (c.theater, c.player) = (theater, main));
        var cinemaMenus = CinemaMenus.Build(b, root.Transform, theater, screen, subtitles);
        QualitySplash(b, root, theater);
        b.Add<PlayerUIInjector>(root, i =>
        {
            i.cinemaMenus = cinemaMenus;
            (i.theater, i.subtitlesController, i.playerController) = (theater, subtitles, controller);
            (i.template, i.playerUIparent) = (PlayerPanel.Template, root.Transform);
            i.textureLoader = b.Add<Sources.SimpleTextureLoader>(root);
            (i.displayTilt, i.displayZoom) = (screen.Get<DisplayTilt>(), screen.Get<DisplayZoom>());
            i.spritesLoader = b.Add<Sources.Sheets.PreviewSpritesLoader>(root);
            i.youtubeLoader = b.Add<Sources.Sheets.YouTubeSpritesLoader>(root);
        });
        b.Add<CinemaDisplayManager>(root, c =>
        {
            c.posterLoader = poster;
            c.theater = theater;
            c.multiPlayer = main;
            c.displayController = screen;
        });
        return root;
    }

    // The notice that an automatic-quality stream is adjusting itself: high in the view, for five seconds.
    private static void QualitySplash(SceneBuilder b, SceneObject root, Theater theater)
    {
        var canvas = b.WorldCanvas("Quality Splash", new Vector2(640, 70), parent: root.Transform);
        canvas.Transform.LocalPosition = new Vector3(0, 0.3f, 1.2f);
        b.Add<Image>(canvas, i => (i.Color, i.RaycastTarget) = (new Color(0, 0, 0, 0.7f), false));
        var label = b.Label("Text", canvas.Transform, fontSize: 28, alignment: TextAnchor.MiddleCenter);
        label.Color = Color.White;
        b.Add<LocalazableUIText>(label.Object, t => t.key = "ui.player.quality.adjusting");
        canvas.SetActive(false);
        b.Add<QualityAdjustingSplash>(b.Object("Quality Splash Notice", root.Transform), q => (q.theater, q.splash) = (theater, canvas));
    }

    // The other backends of the main player: FLV and WMV files, live streams, WebRTC streams and photos.
    private static void AddLiveAndPhotoBackends(SceneBuilder b, MultiPlayer facade)
    {
        var flv = Backend(b, facade, "FLV/WMV");
        var package = b.Add<EngineMediaPackage>(flv);
        facade.flvWmvPlayer = b.Add<FlvWmvPlayer>(flv, p => p.player = package);

        var live = Backend(b, facade, "Stream");
        var component = b.Add<Streams.SldpPlayer>(live);
        facade.sldpPlayer = b.Add<Facade.SldpPlayer>(live, p => p.player = component);

        var webRtc = Backend(b, facade, "WebRTC");
        var bridge = b.Add<Streams.FlashPhonerPlayer>(webRtc);
        facade.phonerPlayer = b.Add<PhonerPlayer>(webRtc, p => p.player = bridge);

        facade.photoPlayer = b.Add<PhotoPlayer>(Backend(b, facade, "Photo"));
    }

    private static SceneObject Backend(SceneBuilder b, MultiPlayer facade, string name)
    {
        var o = b.Object(facade.Object.Name + " " + name, facade.Object.Transform);
        o.SetActive(false);
        return o;
    }

    private static MultiPlayer Facade(SceneBuilder b, SceneObject root, string name, out DefaultVideoPlayer backend)
    {
        var o = b.Object(name, root.Transform);
        var facade = b.Add<MultiPlayer>(o);
        var backendObject = b.Object(name + " Standard", o.Transform);
        backendObject.SetActive(false);
        backend = b.Add<DefaultVideoPlayer>(backendObject);
        facade.standardPlayer = backend;
        return facade;
    }
}
