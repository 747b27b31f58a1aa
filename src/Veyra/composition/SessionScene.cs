using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Veyra.Library;
using Veyra.Session;
using Veyra.Shell;
using Veyra.Sources;
using Veyra.Sources.Sheets;
using Veyra.Sources.YouTube;
using Veyra.UI.Binding;

namespace Veyra.Composition;

/// <summary>
/// The scene that holds the session: its object (kept across loads) with the blocking canvas and its splash, the
/// media library, the online video resolver and the download manager. The session's creation starts its chain.
/// </summary>
public static class SessionScene
{
    public const string SceneName = "session";
    public const int BuildIndex = 1;

    public static SceneDefinition Definition => new(SceneName, BuildIndex, Build);

    /// <summary>The detector's template, made when the session first needs it.</summary>
    public static ObjectTemplate VideoModeDetectorTemplate => new("Video Mode Detector", (b, parent) =>
    {
        var o = b.Object("Video Mode Detector", parent);
        b.Add<VideoModeDetector>(o);
        return o;
    });

    private static IEnumerable<float> Build(SceneBuilder b)
    {
        var camera = b.Object("Main Camera");
        camera.Tag = "MainCamera";
        // Where the start room's viewer stood, so that the splash stays where it was.
        camera.Transform.LocalPosition = Veyra.Composition.StartRoom.Eye;
        b.Add<Camera>(camera, c => c.Background = new Color(0.02f, 0.02f, 0.03f));
        yield return 0.5f;

        var root = b.Object("Session");
        var block = b.Object<RectTransform>("Block Canvas", root.Transform);
        b.Add<Canvas>(block, c => { c.Mode = CanvasMode.ScreenOverlay; c.SortingOrder = 900; });
        b.Add<Image>(b.Fill("Cover", block.Transform), i => i.Color = new Color(0.02f, 0.02f, 0.03f, 1));
        block.SetActive(false);
        // The splash of the start room, when there is one, is what covers the view while the session starts.
        var splash = Scenes.FindFirst<AndroidSplash>(true);
        var libraryObject = b.Object("Media Library", root.Transform);
        var storage = b.Add<StorageController>(libraryObject);
        var library = b.Add<MediaLibraryController>(libraryObject, l => l.storageController = storage);
        b.Add<ThumbsExtractor>(b.Object("Thumbs Extractor", root.Transform));
        var apiObject = b.Object("Video API", root.Transform);
        var records = b.Add<VeyraAPIController>(apiObject);
        var site = b.Add<YouTubeExtractor>(apiObject);
        var api = b.Add<VideoAPIContext>(apiObject, c => (c.apiController, c.youTubeApiController) = (records, site));
        var downloads = b.Add<NewDownloadController>(b.Object("Downloads", root.Transform));
        b.Instantiate(Veyra.Library.Downloads.DownloadPanelTemplate.Notice(downloads), root.Transform);
        var session = b.Add<SessionController>(root, s =>
        {
            s.blockCanvas = splash != null ? splash.Object.Transform.Root.Object : block;
            s.mediaLibraryController = library;
            s.apiContext = api;
            s.newDownloadController = downloads;
            s.videoModeDetectorPrefab = VideoModeDetectorTemplate;
            s.startUrl = Veyra.Platform.HostedServices.Current.Settings.StartPage?.ToString() ?? "";
        });
        yield return 1f;
    }
}
