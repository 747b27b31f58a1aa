using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Playback.Controls.Subtitles;
using Veyra.Sources.Sheets;
using Veyra.UI;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Playback.Controls;

/// <summary>
/// The player panel as a template: a world canvas below the viewer's line of sight towards the screen, with the
/// title, the subtitles and download buttons, the times and the time line (or the live badge), play/pause, the volume
/// widget, the loop toggle, the next-video button and the hide button, and the drag handle on its upper edge; above
/// it the subtitle line and the shortcuts' feedback icon, which show while the panel is hidden, and the menu button
/// that takes the panel's place while it is hidden. The panel's windows have a canvas of their own; both ride on
/// the root, which the drag handle moves on a sphere around the viewer's head.
/// </summary>
public static class PlayerPanel
{
    /// <summary>The canvas size in canvas units (1 mm each).</summary>
    public static readonly Vector2 CanvasSize = new(1000, 420);
    /// <summary>The panel itself (the rows of controls) on the canvas: its size and its centre, in canvas units (1 mm).</summary>
    public static readonly Vector2 ContentSize = new(1000, 200), ContentCentre = new(0, -110);
    /// <summary>Seconds after the end of a video before its next one plays, while Next video shows.</summary>
    public const float NextVideoDelay = 10;
    /// <summary>How far the panel floats from the viewer's head (the radius of the sphere it is dragged on).</summary>
    public const float Distance = 1.14f;
    /// <summary>
    /// Where the panel floats, from the viewer's head: low and near, facing back up at the eye, with the top of its
    /// rows just under the flat picture's lower edge.
    /// </summary>
    public static readonly Vector3 Position = PlayerPanelPlacement.OnSphere(0,
        PlayerPanelPlacement.PictureEdgeDegrees + PlayerPanelPlacement.GapDegrees - PlayerPanelPlacement.Below(ContentTop, Distance), Distance);

    /// <summary>The top and bottom of the rows on the canvas, in metres.</summary>
    static float ContentTop => (ContentCentre.Y + ContentSize.Y / 2) * 0.001f;
    static float ContentBottom => (ContentCentre.Y - ContentSize.Y / 2) * 0.001f;

    /// <summary>The template; the returned root holds the panel's canvas (with the <see cref="MediaPlayerUI"/>) and its windows.</summary>
    public static ObjectTemplate Template => new("Player Panel", Build);

    private static SceneObject Build(SceneBuilder b, Transform? parent)
    {
        var icons = new PlayerIcons();
        // The root faces straight away from the head, as the drag helper keeps it wherever it is put.
        var root = b.Object("Player Panel", parent);
        var facing = Rotation.LookRotation(Position, Vector3.UnitY);
        root.Transform.SetLocalPositionAndRotation(Position, facing);
        var drag = b.Add<TransformDragHelper>(root, d =>
        {
            (d.sphereCenter, d.sphereRadius) = (Vector3.Zero, Position.Length());
            (d.lastPositon, d.lastForward) = (Vector3.Zero, Vector3.Normalize(Position));
        });
        // While the main menu is shown the panel stands above it, then goes back where it was.
        b.Add<PlayerPanelPlacement>(root, p => (p.Drag, p.ContentTop, p.ContentBottom) = (drag, ContentTop, ContentBottom));
        var canvas = b.WorldCanvas("Player Panel Canvas", CanvasSize, parent: root.Transform);
        var ui = b.Add<MediaPlayerUI>(canvas, u => u.raycaster = canvas.Get<GraphicRaycaster>());
        var parts = b.Add<PlayerPanelParts>(canvas);

        // Subtitles and the feedback icon: above the panel, shown whether the panel is or not.
        var subtitleText = b.Label("Subtitles", canvas.Transform, fontSize: 30, alignment: TextAnchor.MiddleCenter, size: new Vector2(1000, 90));
        subtitleText.RectTransform.AnchoredPosition = new Vector2(0, 160);
        subtitleText.Color = Color.White;
        b.Add<SubtitlesUGUI>(subtitleText.Object, s => s._text = subtitleText);

        var feedback = b.Panel("Action Icon", canvas.Transform, new Vector2(150, 110), new Vector2(0, 60), new Color(0, 0, 0, 0.55f));
        var group = b.Add<CanvasGroup>(feedback, g => g.BlocksRaycasts = false);
        var feedbackImage = b.Add<Image>(b.Panel("Icon", feedback.Transform, new Vector2(64, 64), new Vector2(0, 14)), i => i.RaycastTarget = false);
        var feedbackText = b.Label("Text", feedback.Transform, fontSize: 22, alignment: TextAnchor.MiddleCenter, size: new Vector2(150, 30));
        feedbackText.RectTransform.AnchoredPosition = new Vector2(0, -36);
        feedbackText.Color = Color.White;
        var animatedIcon = b.Add<ControllerActionAnimatedIcon>(feedback, a => (a.IconImage, a.Caption, a.Group, a.Icons) = (feedbackImage, feedbackText, group, icons));
        feedback.Get<Image>()!.RaycastTarget = false;

        parts.MenuButton = MenuButton(b, canvas, icons, parts);

        // The panel itself, shown while the window's visible flag is set.
        var content = b.Panel("Content", canvas.Transform, ContentSize, ContentCentre);
        var back = b.Add<Image>(content);
        b.Add<ThemeElement>(content, e => e.windowBack = back);
        b.Bind<VisibilityBoolBinding>(content, ui, UIWindowContext.VisibleId);
        DragHandle(b, canvas, content, drag, icons);

        var title = b.Label("Title", content.Transform, fontSize: 30, size: new Vector2(560, 44));
        title.RectTransform.AnchoredPosition = new Vector2(-200, 70);
        b.Add<ThemeElement>(title.Object, e => e.text = title);

        TimeRow(b, content, ui, icons);
        LiveBadge(b, content, ui);
        var play = IconButton(b, content, "Play", icons.Pause, new Vector2(0, -50), 72);
        var playButton = b.Add<PlayPauseButtonUI>(play.Object, p =>
        {
            (p.playSprite, p.pauseSprite, p.stopSprite, p.iconImage) = (icons.Play, icons.Pause, icons.Stop, play.Icon);
            p.onPlayEvent = ui.OnPlayClick;
            p.onPauseEvent = ui.OnPauseClick;
        });
        play.Button.OnClick.AddListener(playButton.OnClickHandler);

        var volume = VolumeWidget(b, content, icons);
        var loop = LabelToggle(b, content, "Loop", "ui.player.loop", new Vector2(300, -50));
        loop.OnValueChanged.AddListener(ui.OnLoopClick);
        // A photo has nothing to play, hear or repeat.
        foreach (var o in new[] { play.Object, volume.Object, loop.Object })
            b.Bind<VisibilityBoolBinding>(o, ui, MediaPlayerUI.IsPhotoId, v => v.m_invert = true);

        // Between the volume slider (which ends at -200) and the play button (from -36).
        var next = b.Panel("Next", content.Transform, new Vector2(150, 48), new Vector2(-118, -50));
        var nextBack = b.Add<Image>(next);
        var nextLabel = b.Label("Label", next.Transform, fontSize: 20, alignment: TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(nextLabel.Object, t => t.key = "ui.player.next");
        var nextButton = b.Add<ButtonWithProvidedStates>(next, x => x.TargetGraphic = nextBack);
        nextButton.OnClick.AddListener(ui.OnWatchNextClick);
        b.Add<ThemeButtonCustom>(next, t => t.texts = [nextLabel]);
        // Shown at the end, it fills along its lower edge and then plays the next video by itself.
        var countdown = b.Add<Image>(b.Panel("Countdown", next.Transform, new Vector2(150, 6), new Vector2(0, -21)), i =>
            (i.Type, i.Fill, i.FillAmount, i.RaycastTarget) = (ImageType.Filled, FillMethod.Horizontal, 0, false));
        b.Add<PlayerThemeColor>(countdown.Object, c => c.m_themeColorId = ColorTheme.ColorId.Selection);
        b.Add<ButtonDelayedClicker>(next, c => (c.fillImage, c.targetButton, c.delayTime) = (countdown, nextButton, NextVideoDelay));
        next.SetActive(false);

        var sponsor = b.Panel("Sponsor", content.Transform, new Vector2(170, 40), new Vector2(380, 70));
        var sponsorBack = b.Add<Image>(sponsor);
        var sponsorLabel = b.Label("Label", sponsor.Transform, fontSize: 18, alignment: TextAnchor.MiddleCenter);
        b.Bind<TextBinding>(sponsorLabel.Object, ui, MediaPlayerUI.SponsorTitleId);
        b.Add<ButtonWithProvidedStates>(sponsor, x => x.TargetGraphic = sponsorBack).OnClick.AddListener(ui.OnWatchFullClick);
        b.Add<ThemeButtonCustom>(sponsor, t => t.texts = [sponsorLabel]);
        b.Bind<VisibilityBoolBinding>(sponsor, ui, MediaPlayerUI.SponsorButtonVisibleId);

        var quality = WindowButton(b, content, "Quality", "ui.player.quality", new Vector2(95, -50), ui.OnQualityClick);
        b.Bind<VisibilityBoolBinding>(quality, ui, MediaPlayerUI.QualityButtonVisibleId);
        var settings = WindowButton(b, content, "Settings", "ui.player.settings", new Vector2(190, -50), ui.OnSettingsClick);
        b.Bind<VisibilityBoolBinding>(settings, ui, MediaPlayerUI.SettingsButtonVisibleId);

        // The windows' canvas keeps its place above the panel: its offset is taken into the root's turned frame.
        var windows = PlayerWindows.Canvas(b, root.Transform);
        var unturn = Quaternion.Inverse(facing);
        windows.Transform.SetLocalPositionAndRotation(Vector3.Transform(PlayerWindows.Position - Position, unturn), unturn);
        ui.qualityWindow = PlayerWindows.Quality(b, icons, windows.Transform);
        ui.settingsWindow = PlayerWindows.Settings(b, windows.Transform);
        var subtitlesWindow = PlayerWindows.Subtitles(b, icons, windows.Transform, new Vector2(200, -110));
        var zoomWindow = PlayerWindows.ZoomPanel(b, icons, windows.Transform, new Vector2(135, -50));
        var downloadsObject = b.Instantiate(Veyra.Playback.Controls.Downloads.PlayerDownloadWindowTemplates.Window, windows.Transform);
        downloadsObject.RectTransform.AnchoredPosition = new Vector2(265, -60);
        var downloadsWindow = downloadsObject.Get<Veyra.Playback.Controls.Downloads.DownloadUIWindowContext>()!;
        PlayerWindows.OneAtATime(ui, zoomWindow, ui.qualityWindow, ui.settingsWindow, subtitlesWindow, downloadsWindow);

        var zoomButton = IconButton(b, content, "Zoom And Tilt", icons.ZoomTilt, new Vector2(135, 70), 56);
        zoomButton.Button.OnClick.AddListener(() => PlayerWindows.Toggle(zoomWindow));
        var subtitlesButton = IconButton(b, content, "Subtitles", icons.Subtitles, new Vector2(200, 70), 56);
        subtitlesButton.Button.OnClick.AddListener(() => PlayerWindows.Toggle(subtitlesWindow));
        b.Bind<VisibilityBoolBinding>(subtitlesButton.Object, ui, MediaPlayerUI.SubtitlesButtonVisibleId);
        var download = DownloadButton(b, content, icons, new Vector2(265, 70), () => PlayerWindows.Toggle(downloadsWindow));
        b.Add<Veyra.Playback.Controls.Downloads.PlayerDownloadsFiller>(canvas, f => (f.boundWindow, f.downloadButton) = (downloadsWindow, download.Object));

        var hide = IconButton(b, content, "Hide", icons.Hide, new Vector2(450, -50), 56);
        hide.Button.OnClick.AddListener(ui.OnHideButtonClickHandler);

        ui.playButton = playButton;
        ui.volumeController = volume;
        ui.title = title;
        ui.nextAutoClick = next;
        ui.previousClipPreview = ClipCard(b, content, "Previous Card", new Vector2(-600, 0), ui.OnWatchPreviousClick);
        ui.nextClipPreview = ClipCard(b, content, "Next Card", new Vector2(600, 0), ui.OnWatchNextClick);
        (parts.Subtitles, parts.AnimatedIcon, parts.Icons) = (subtitleText.Object.Get<SubtitlesUGUI>(), animatedIcon, icons);
        (parts.SubtitlesWindow, parts.DownloadButton, parts.DragHelper, parts.ZoomWindow) = (subtitlesWindow, download, drag, zoomWindow);
        return root;
    }

    // The badge of a live stream, in the place of the time row that a live stream does not have.
    static void LiveBadge(SceneBuilder b, SceneObject content, MediaPlayerUI ui)
    {
        var badge = b.Panel("Live", content.Transform, new Vector2(110, 34), new Vector2(-425, 20), new Color(0.85f, 0.12f, 0.12f, 1));
        var label = b.Label("Label", badge.Transform, fontSize: 20, alignment: TextAnchor.MiddleCenter);
        label.Color = Color.White;
        b.Add<LocalazableUIText>(label.Object, t => t.key = "ui.player.live");
        b.Bind<VisibilityBoolBinding>(badge, ui, MediaPlayerUI.IsLiveVideoId);
    }

    // The grip on the panel's upper edge; while the panel is dragged, arrows pulse around it.
    static void DragHandle(SceneBuilder b, SceneObject canvas, SceneObject content, TransformDragHelper drag, PlayerIcons icons)
    {
        var arrows = b.Panel("Drag Arrows", canvas.Transform, new Vector2(1040, 240), new Vector2(0, -110));
        var arrowsGroup = b.Add<CanvasGroup>(arrows, g => g.BlocksRaycasts = false);
        foreach (var (name, anchor, sprite) in new (string, Vector2, Stage.Rendering.Sprite)[]
        {
            ("Left", new(0, 0.5f), icons.SeekLeft), ("Right", new(1, 0.5f), icons.SeekRight),
        })
        {
            var arrow = b.Object<RectTransform>(name, arrows.Transform);
            (arrow.RectTransform.AnchorMin, arrow.RectTransform.AnchorMax, arrow.RectTransform.SizeDelta) = (anchor, anchor, new Vector2(48));
            b.Add<Image>(arrow, i => (i.Sprite, i.RaycastTarget) = (sprite, false));
            b.Add<PlayerThemeColor>(arrow, c => c.m_themeColorId = ColorTheme.ColorId.Selection);
        }
        var frame = b.Add<Image>(b.Fill("Frame", arrows.Transform), i => (i.Color, i.RaycastTarget) = (new Color(1, 1, 1, 0.12f), false));
        b.Add<AnimatedDragArrows>(arrows, a => (a.rectTransform, a.canvasGroup, a.startXSize, a.startYSize) = (arrows.RectTransform, arrowsGroup, 1040, 240));
        arrows.SetActive(false);
        _ = frame;

        // Sitting on the panel's upper edge, a target as tall as a button.
        var handle = b.Panel("Drag Handle", content.Transform, new Vector2(160, 44), new Vector2(0, 122));
        b.Add<CanvasGroup>(handle);
        var grip = b.Add<Image>(handle, i => (i.Sprite, i.PreserveAspect) = (icons.Grip, true));
        b.Add<PlayerThemeColor>(handle, c => c.m_themeColorId = ColorTheme.ColorId.Icon);
        b.Add<Button>(handle, x => x.TargetGraphic = grip);
        b.Add<PlayerUIDrugDropButton>(handle, d => (d.dragHelper, d.buttonImage, d.dragIndicator, d.hoverSprite, d.normalSprite) = (drag, grip, arrows, icons.Grip, icons.Grip));
    }

    // The round button that takes the hidden panel's place, where its hide button was (clear of the subtitle line
    // under the cinema screen): it fades in while the panel is hidden and brings back the menu.
    static PlayerMenuButtonUI MenuButton(SceneBuilder b, SceneObject canvas, PlayerIcons icons, PlayerPanelParts parts)
    {
        var o = b.Panel("Menu Button", canvas.Transform, new Vector2(72, 72), new Vector2(450, -160));
        b.Add<CanvasGroup>(o, g => g.Alpha = 0);
        var back = b.Add<Image>(o, i => i.Sprite = icons.Dot);
        var icon = b.Add<Image>(b.Fill("Icon", o.Transform, 18), i => (i.Sprite, i.RaycastTarget) = (icons.Menu, false));
        var button = b.Add<Button>(o, x => x.TargetGraphic = back);
        button.OnClick.AddListener(parts.MenuClick);
        b.Add<ThemeButton>(o, t => (t.button, t.icon) = (button, icon));
        b.Add<PlayerUIScale>(o);
        var window = b.Add<PlayerMenuButtonUI>(o, w => w.animationSpeed = 3);
        o.SetActive(false);
        return window;
    }

    // The download button: the arrow, and a ring that fills while the playing video's download loads.
    static Veyra.Playback.Controls.Downloads.DownloadUIButton DownloadButton(SceneBuilder b, SceneObject content, PlayerIcons icons, Vector2 position, Action click)
    {
        var o = b.Panel("Download", content.Transform, new Vector2(56), position);
        var back = b.Add<Image>(o, i => i.Color = new Color(0, 0, 0, 0));
        var icon = b.Add<Image>(b.Fill("Icon", o.Transform, 8), i => (i.Sprite, i.RaycastTarget) = (icons.Download, false));
        b.Add<PlayerThemeColor>(icon.Object, c => c.m_themeColorId = ColorTheme.ColorId.Icon);
        var button = b.Add<Veyra.Playback.Controls.Downloads.DownloadUIButton>(o);
        var ring = b.Add<Image>(b.Fill("Progress", o.Transform), i =>
            (i.Sprite, i.RaycastTarget, i.Type, i.Fill, i.FillAmount) = (icons.Spinner, false, ImageType.Filled, FillMethod.Radial360, 0));
        b.Add<PlayerThemeColor>(ring.Object, c => c.m_themeColorId = ColorTheme.ColorId.Selection);
        b.Bind<ImageFillAmountBinding>(ring.Object, button, Veyra.Playback.Controls.Downloads.DownloadUIButton.ProgressId);
        b.Bind<GraphicVisibilityBoolBinding>(ring.Object, button, Veyra.Playback.Controls.Downloads.DownloadUIButton.ProgressVisibleId);
        b.Add<Button>(o, x => x.TargetGraphic = back);
        b.Add<PlayerUIScale>(o);
        button.OnClick.AddListener(click);
        return button;
    }

    // A card beside the panel: the picture (a sprite or a loaded thumbnail, fitted to its aspect), the title and the duration.
    private static ClipPreviewUI ClipCard(SceneBuilder b, SceneObject content, string name, Vector2 position, Action onClick)
    {
        var card = b.Panel(name, content.Transform, new Vector2(180, 160), position);
        var back = b.Add<Image>(card);
        b.Add<ThemeElement>(card, e => e.windowBack = back);
        var preview = b.Add<ClipPreviewUI>(card, c => c.defaultSprite = DefaultCardPicture());
        b.Bind<VisibilityBoolBinding>(card, preview, ClipPreviewUI.ButtonVisibleId);
        var frame = b.Panel("Picture", card.Transform, new Vector2(170, 96), new Vector2(0, 25));
        var sprite = b.Add<Image>(b.Panel("Sprite", frame.Transform, new Vector2(170, 96)), i => i.RaycastTarget = false);
        b.Add<AspectRatioFitter>(sprite.Object, f => f.Mode = AspectRatioFitter.AspectMode.FitInParent);
        b.Bind<ImageSpriteBinding>(sprite.Object, preview, ClipPreviewUI.SpriteId);
        b.Bind<AspectRatioBinding>(sprite.Object, preview, ClipPreviewUI.AspectId);
        var image = b.Add<RawImage>(b.Panel("Thumbnail", frame.Transform, new Vector2(170, 96)), i => i.RaycastTarget = false);
        b.Add<AspectRatioFitter>(image.Object, f => f.Mode = AspectRatioFitter.AspectMode.FitInParent);
        b.Bind<RawImageTextureBinding>(image.Object, preview, ClipPreviewUI.ImageId);
        b.Bind<AspectRatioBinding>(image.Object, preview, ClipPreviewUI.AspectId);
        var title = b.Label("Title", card.Transform, fontSize: 18, alignment: TextAnchor.MiddleCenter, size: new Vector2(170, 26));
        title.RectTransform.AnchoredPosition = new Vector2(0, -40);
        b.Bind<TextBinding>(title.Object, preview, ClipPreviewUI.TitleId);
        b.Add<ThemeElement>(title.Object, e => e.text = title);
        var time = b.Label("Time", card.Transform, fontSize: 16, alignment: TextAnchor.MiddleCenter, size: new Vector2(170, 22));
        time.RectTransform.AnchoredPosition = new Vector2(0, -66);
        b.Bind<TextBinding>(time.Object, preview, ClipPreviewUI.TimeId);
        b.Add<ThemeElement>(time.Object, e => e.text = time);
        preview.OnClick.AddListener(onClick);
        return preview;
    }

    // A plain 16:9 picture for a card whose video has neither a sprite nor a thumbnail that loads.
    private static Sprite DefaultCardPicture()
    {
        var texture = new Texture2D(16, 9) { Name = "clip card default" };
        texture.SetPixels32(Enumerable.Repeat(new Color32(60, 60, 66, 255), 16 * 9).ToArray());
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, 16, 9), new Vector2(0.5f, 0.5f));
    }

    private static void TimeRow(SceneBuilder b, SceneObject content, MediaPlayerUI ui, PlayerIcons icons)
    {
        var row = b.Panel("Time", content.Transform, new Vector2(960, 40), new Vector2(0, 20));
        b.Bind<VisibilityBoolBinding>(row, ui, MediaPlayerUI.TimeVisibleId);
        var elapsed = b.Label("Elapsed", row.Transform, fontSize: 22, alignment: TextAnchor.MiddleLeft, size: new Vector2(100, 40));
        elapsed.RectTransform.AnchoredPosition = new Vector2(-430, 0);
        b.Bind<TextBinding>(elapsed.Object, ui, MediaPlayerUI.TimeElapsedId);
        b.Add<ThemeElement>(elapsed.Object, e => e.text = elapsed);
        var duration = b.Label("Duration", row.Transform, fontSize: 22, alignment: TextAnchor.MiddleRight, size: new Vector2(100, 40));
        duration.RectTransform.AnchoredPosition = new Vector2(430, 0);
        b.Bind<TextBinding>(duration.Object, ui, MediaPlayerUI.TimeDurationId);
        b.Add<ThemeElement>(duration.Object, e => e.text = duration);

        // The slider is the full row height (what the pointer catches); the bar inside grows while hovered.
        var area = b.Panel("Timeline", row.Transform, new Vector2(720, 40));
        var hit = b.Add<Image>(area, i => i.Color = new Color(0, 0, 0, 0));
        var bar = b.Panel("Bar", area.Transform, new Vector2(720, 8));
        var barBack = b.Add<Image>(bar);
        b.Add<ThemeElement>(bar, e => e.itemBack = barBack);
        var fill = b.Fill("Fill", bar.Transform);
        b.Add<Image>(fill);
        b.Add<PlayerThemeColor>(fill, c => c.m_themeColorId = ColorTheme.ColorId.Selection);
        var handleArea = b.Fill("Handle Area", area.Transform);
        var handle = b.Panel("Handle", handleArea.Transform, new Vector2(22, -18));
        b.Add<Image>(handle, i => i.Sprite = icons.Dot);
        b.Add<PlayerThemeColor>(handle, c => c.m_themeColorId = ColorTheme.ColorId.Selection);
        var slider = b.Add<Slider>(area, s => { s.FillRect = fill.RectTransform; s.HandleRect = handle.RectTransform; s.TargetGraphic = hit; });
        var binding = b.Bind<SliderBinding>(area, ui, MediaPlayerUI.TimeProgressId);
        binding.m_onSliderChanged.AddListener(ui.HandleSeek);
        b.Add<TimelineScaleUI>(area, t => (t.timeline, t.minimizedHeight, t.maximizedHeight) = (bar.RectTransform, 8, 16));
        _ = slider;
        var preview = FramePreview(b, area, ui);
        b.Add<SliderPreviewPopupUI>(area, s => (s.targetRect, s.previewImage) = (area.RectTransform, preview));
    }

    // The frame and time over the hovered place of the time line: a clipping frame that keeps the video's (or one
    // eye's) aspect, the image inside it anchored top-left, a spinner while the frame is missing, and the time below.
    private static VideoFramePreviewUIWindow FramePreview(SceneBuilder b, SceneObject area, MediaPlayerUI ui)
    {
        var o = b.Panel("Frame Preview", area.Transform, new Vector2(220, 150));
        o.RectTransform.Pivot = new Vector2(0.5f, 0);
        var frame = b.Panel("Frame", o.Transform, new Vector2(200, 112), new Vector2(0, 10));
        b.Add<RectMask>(frame);
        var parentFitter = b.Add<AspectRatioFitter>(frame, f => f.Mode = AspectRatioFitter.AspectMode.HeightControlsWidth);
        var imageObject = b.Fill("Image", frame.Transform);
        imageObject.RectTransform.Pivot = new Vector2(0, 1);
        var image = b.Add<Image>(imageObject, i => i.RaycastTarget = false);
        var imageFitter = b.Add<AspectRatioFitter>(imageObject, f => f.Mode = AspectRatioFitter.AspectMode.EnvelopeParent);
        var spinner = b.Label("Spinner", frame.Transform, "...", 28, TextAnchor.MiddleCenter);
        spinner.Color = Color.White;
        var timePanel = b.Panel("Time", o.Transform, new Vector2(100, 30), new Vector2(0, -60));
        b.Add<Image>(timePanel, i => (i.Color, i.RaycastTarget) = (new Color(0, 0, 0, 0.7f), false));
        var time = b.Label("Text", timePanel.Transform, "0:00", 20, TextAnchor.MiddleCenter);
        time.Color = Color.White;
        var window = b.Add<VideoFramePreviewUIWindow>(o, w =>
        {
            (w.playerUI, w.imagePreview1, w.timeText, w.timePanelObject) = (ui, image, time, timePanel);
            (w.parentFitter, w.imageFitter, w.loader) = (parentFitter, imageFitter, spinner.Object);
        });
        imageObject.SetActive(false);
        timePanel.SetActive(false);
        spinner.Object.SetActive(false);
        ui.framePreview = window;
        return window;
    }

    private readonly record struct IconButtonParts(SceneObject Object, Button Button, Image Icon);

    private static IconButtonParts IconButton(SceneBuilder b, SceneObject content, string name, Stage.Rendering.Sprite sprite, Vector2 position, float size)
    {
        var o = b.Panel(name, content.Transform, new Vector2(size), position);
        var back = b.Add<Image>(o, i => i.Color = new Color(0, 0, 0, 0));
        var icon = b.Add<Image>(b.Fill("Icon", o.Transform, size * 0.12f), i => { i.Sprite = sprite; i.RaycastTarget = false; });
        b.Add<PlayerThemeColor>(icon.Object, c => c.m_themeColorId = ColorTheme.ColorId.Icon);
        var button = b.Add<Button>(o, x => x.TargetGraphic = back);
        b.Add<PlayerUIScale>(o);
        return new IconButtonParts(o, button, icon);
    }

    private static VolumeController VolumeWidget(SceneBuilder b, SceneObject content, PlayerIcons icons)
    {
        var row = b.Panel("Volume", content.Transform, new Vector2(280, 56), new Vector2(-340, -50));
        var mute = b.Panel("Mute", row.Transform, new Vector2(56, 56), new Vector2(-112, 0));
        var muteBack = b.Add<Image>(mute, i => i.Color = new Color(0, 0, 0, 0));
        var icon = b.Add<Image>(b.Fill("Icon", mute.Transform, 6), i => { i.Sprite = icons.SoundOn; i.RaycastTarget = false; });
        b.Add<PlayerThemeColor>(icon.Object, c => c.m_themeColorId = ColorTheme.ColorId.Icon);
        var toggle = b.Add<Toggle>(mute, t => { t.TargetGraphic = muteBack; t.SetIsOnWithoutNotify(true); });

        var area = b.Panel("Slider", row.Transform, new Vector2(190, 40), new Vector2(36, 0));
        var hit = b.Add<Image>(area, i => i.Color = new Color(0, 0, 0, 0));
        var bar = b.Panel("Bar", area.Transform, new Vector2(190, 8));
        var barBack = b.Add<Image>(bar);
        b.Add<ThemeElement>(bar, e => e.itemBack = barBack);
        var fill = b.Fill("Fill", bar.Transform);
        b.Add<Image>(fill);
        b.Add<PlayerThemeColor>(fill, c => c.m_themeColorId = ColorTheme.ColorId.Icon);
        var slider = b.Add<Slider>(area, s => { s.FillRect = fill.RectTransform; s.TargetGraphic = hit; s.SetValueWithoutNotify(0.5f); });
        return b.Add<VolumeController>(row, v =>
        {
            (v.slider, v.soundIcon, v.muteToggle) = (slider, icon, toggle);
            (v.soundOnSprite, v.soundOffSprite) = (icons.SoundOn, icons.SoundOff);
        });
    }

    private static SceneObject WindowButton(SceneBuilder b, SceneObject content, string name, string key, Vector2 position, Action click)
    {
        var o = b.Panel(name, content.Transform, new Vector2(90, 44), position);
        var back = b.Add<Image>(o);
        var label = b.Label("Label", o.Transform, fontSize: 18, alignment: TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        b.Add<ButtonWithProvidedStates>(o, x => x.TargetGraphic = back).OnClick.AddListener(click);
        b.Add<ThemeButtonCustom>(o, t => t.texts = [label]);
        return o;
    }

    private static Toggle LabelToggle(SceneBuilder b, SceneObject content, string name, string key, Vector2 position)
    {
        var o = b.Panel(name, content.Transform, new Vector2(130, 44), position);
        var back = b.Add<Image>(o);
        b.Add<ThemeElement>(o, e => e.itemBack = back);
        var check = b.Add<Image>(b.Fill("Check", o.Transform));
        var label = b.Label("Label", o.Transform, fontSize: 20, alignment: TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        var toggle = b.Add<Toggle>(o, t => t.Checkmark = check);
        b.Add<ThemeToggle>(o, t => (t.toggle, t.text) = (toggle, label));
        return toggle;
    }
}

/// <summary>The panel's parts that the injector connects to the theater's other components.</summary>
public sealed class PlayerPanelParts : Behaviour
{
    public SubtitlesUGUI? Subtitles;
    public ControllerActionAnimatedIcon? AnimatedIcon;
    public PlayerIcons? Icons;
    public SubtitlesUIWindowContext? SubtitlesWindow;
    public Veyra.Playback.Controls.Downloads.DownloadUIButton? DownloadButton;
    /// <summary>Moves the panel and its windows on their sphere; takes the pointer ray from the ray owner.</summary>
    public TransformDragHelper? DragHelper;
    /// <summary>The arcs of the screen's zoom and tilt; their controls, pointer and recenter are the rig's.</summary>
    public SetZoomPanel? ZoomWindow;

    /// <summary>Fades in while the panel is hidden; a click raises <see cref="OnMenuClick"/>.</summary>
    public PlayerMenuButtonUI? MenuButton;

    /// <summary>Raised by the menu button that stands in for the hidden panel.</summary>
    public event Action? OnMenuClick;

    MediaPlayerUI? panel;

    public void MenuClick() => OnMenuClick?.Invoke();

    protected override void OnCreate()
    {
        panel = Get<MediaPlayerUI>();
        if (panel == null) return;
        panel.OnShow += FollowPanel;
        panel.OnHide += FollowPanel;
    }

    // A panel that comes back with its theater may have been hidden while it was away.
    protected override void OnEnabled() => FollowPanel();

    // The menu button stands in for the hidden panel; a panel put away with its theater needs none.
    void FollowPanel()
    {
        if (MenuButton == null || panel == null || !Object.ActiveInHierarchy) return;
        if (panel.IsVisible()) MenuButton.Hide();
        else MenuButton.Show();
    }
}
