using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Veyra.Core.Util;
using Veyra.Library;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Display;
using Veyra.Session;
using Veyra.Sources;
using Veyra.Sources.Sheets;
using Veyra.UI.Binding;

namespace Veyra.Playback.Controls;

/// <summary>
/// The small window over the time line that shows the frame and the time at the hovered position. It picks the
/// sheet of the current video (the local preview sheet, a remote sheet, or the public video site's storyboard),
/// follows library updates of the shown item and shows one eye's half of a stereo frame.
/// </summary>
public class VideoFramePreviewUIWindow : UIWindow
{
    public enum CropType { CropLeft = 0, CropBottom = 1, None = 2 }

    MediaLibraryController? library;
    public MediaPlayerUI? playerUI;
    public Image? imagePreview1;
    public Text? timeText;
    public SceneObject? timePanelObject;
    public AspectRatioFitter? parentFitter;
    public AspectRatioFitter? imageFitter;
    public SceneObject? loader;
    public PreviewSpritesLoader? spritesLoader;
    public YouTubeSpritesLoader? youtubeLoader;
    public bool bUseYoutube;
    public float aspectRatio = -1;
    public CropType cropType = CropType.None;
    public bool needCrop;
    public VideoInfo? currentVideoInfo;
    public bool visible;
    bool subscribed;

    MediaLibraryController? Library => library ??= SessionController.instance?.mediaLibraryController ?? Scenes.FindFirst<MediaLibraryController>(true);

    protected override void OnFirstFrame() => Follow();

    // The library may come later than the panel: the first setup after it exists subscribes too.
    void Follow()
    {
        if (subscribed || Library is not { } l) return;
        l.OnItemUpdateEvent += OnMediaItemUpdate;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed && library.IsAlive()) library!.OnItemUpdateEvent -= OnMediaItemUpdate;
    }

    /// <summary>The two frame sources, from the player panel.</summary>
    public void SetLoaders(PreviewSpritesLoader? spritesLoader, YouTubeSpritesLoader? youtubeLoader)
    {
        this.spritesLoader = spritesLoader;
        this.youtubeLoader = youtubeLoader;
    }

    /// <summary>Chooses the frame source for the video.</summary>
    public void Setup(VideoInfo? videoInfo)
    {
        Follow();
        currentVideoInfo = videoInfo;
        cropType = CropType.None;
        needCrop = videoInfo?.bNeedCrop ?? false;
        if (videoInfo == null)
        {
            SetTexture(null, 1, 1);
            return;
        }
        var timeline = videoInfo.nalvoVideo.imageTimeline ?? new ImageTimeline();
        if (videoInfo.previewSprite is { } preview)
        {
            SetTexture(preview.Texture, timeline.cols > 0 ? timeline.cols : 10, timeline.rows > 1 ? timeline.rows : 1);
            if (videoInfo.nalvoVideo.id == 0)
                aspectRatio = videoInfo.frameWidth == 0 || videoInfo.frameHeight == 0 ? 1 : (float)videoInfo.frameWidth / videoInfo.frameHeight;
        }
        else if (string.IsNullOrEmpty(timeline.url)) SetTexture(null, 1, 1);
        else if (videoInfo.nalvoVideo.apiType == "YOUTUBE")
        {
            aspectRatio = -1;
            youtubeLoader?.ParseAndLoadSpriteSheet(timeline.url, 160, 1000);
            bUseYoutube = true;
        }
        else
        {
            aspectRatio = -1;
            spritesLoader?.ParseAndLoadSpriteSheet(timeline.url, timeline.cols, timeline.rows);
            bUseYoutube = false;
        }
    }

    void SetTexture(Stage.Rendering.Texture2D? texture, int w, int h)
    {
        aspectRatio = -1;
        spritesLoader?.SetSpriteSheet(texture, w, h);
        bUseYoutube = false;
    }

    /// <summary>Shows the image and the time (the window's object stays as it is).</summary>
    public override void Show()
    {
        visible = true;
        imagePreview1?.Object.SetActive(true);
        timePanelObject?.SetActive(true);
    }

    /// <summary>Hides the image, the time and the spinner.</summary>
    public override void Hide()
    {
        visible = false;
        loader?.SetActive(false);
        imagePreview1?.Object.SetActive(false);
        timePanelObject?.SetActive(false);
    }

    /// <summary>The time and the frame at a position of the time line (0 at the left end, 1 at the right).</summary>
    public void SetValue(float value)
    {
        float durationMs = playerUI?.GetVideoDurationMs() ?? 0;
        if (timeText != null) timeText.Value = TextFormatHelper.FormatTime((int)(durationMs * value / 1000), true);
        if (imagePreview1 != null) imagePreview1.Sprite = (bUseYoutube ? youtubeLoader?.GetSprite(value) : spritesLoader?.GetSprite(value));
    }

    /// <summary>A library update of the shown item sets the window up again with the item as it is now.</summary>
    public void OnMediaItemUpdate(MediaLibraryItem? item)
    {
        if (currentVideoInfo == null || item == null || !string.IsNullOrEmpty(item.url)) return;
        if (currentVideoInfo.IsLocalFile() ? currentVideoInfo.url != item.localPath : currentVideoInfo.nalvoVideo.id != item.globalId) return;
        var info = ConvertHelper.MediaItem2TheaterVideo(item);
        if (info == null) return;
        if (info.IsLocalFile() && !item.timelineExtracted) info.previewSprite = null;
        Setup(info);
    }

    protected override void OnAfterUpdates()
    {
        if (!visible) return;
        var theater = playerUI?.theater;
        float v = theater?.GetAspectRatio() ?? 0;
        if (!(v > float.Epsilon)) v = 1;
        aspectRatio = v;
        if (imageFitter != null) imageFitter.AspectRatio = v;
        cropType = !needCrop ? CropType.None : theater?.currentSettings.stereoPacking switch
        {
            StereoPacking.LeftRight => CropType.CropLeft,
            StereoPacking.TopBottom => CropType.CropBottom,
            _ => CropType.None,
        };
        if (parentFitter != null) parentFitter.AspectRatio = aspectRatio * (cropType switch { CropType.CropLeft => 0.5f, CropType.CropBottom => 2f, _ => 1f });
        bool shown = imagePreview1?.Sprite != null;
        if (imagePreview1 != null) imagePreview1.Color = shown ? Color.White : Color.Black;
        loader?.SetActive(!shown);
    }

    /// <summary>Not called; kept for scenes that set the ratio themselves.</summary>
    public void SetAspect(float value) => aspectRatio = value;

    /// <summary>Not called; kept for scenes that reset the ratio themselves.</summary>
    public void ResetAspect() => aspectRatio = -1;
}
