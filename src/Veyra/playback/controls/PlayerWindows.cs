using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Playback.Controls.Quality;
using Veyra.Playback.Controls.Subtitles;
using Veyra.UI;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;
using CheckType = Veyra.UI.Binding.Components.IntRuleBinding.CheckType;
using ColorId = Veyra.UI.Theme.ColorTheme.ColorId;

namespace Veyra.Playback.Controls;

/// <summary>The player panel's windows (quality, settings, subtitles), above the panel on their own canvas.</summary>
public static class PlayerWindows
{
    static readonly Color windowBack = new(0.1f, 0.11f, 0.14f, 0.94f);

    // The rows share the icons of the window they are made for.
    static ObjectTemplate QualityRow(PlayerIcons icons) => UIBuild.RowTemplate<QualityListElementBehaviourContext>("Quality", 40, (b, view) =>
    {
        var back = RowBack(b, view);
        RowTitle(b, view, 0);
        var badge = b.Label("Badge", view.Transform, fontSize: 18, alignment: TextAnchor.MiddleRight);
        badge.RectTransform.OffsetMax = new Vector2(-150, 0);
        b.Add<ThemeElement>(badge.Object, e => e.text = badge);
        b.BindRow<TextBinding>(badge.Object, QualityListElementContext.TypeId);
        b.BindRow<VisibilityBoolBinding>(badge.Object, QualityListElementContext.TypeVisibleId);
        var fps = b.Label("Fps", view.Transform, fontSize: 16, alignment: TextAnchor.MiddleRight);
        fps.RectTransform.OffsetMax = new Vector2(-56, 0);
        b.Add<ThemeElement>(fps.Object, e => e.text = fps);
        b.BindRow<TextBinding>(fps.Object, QualityListElementContext.FpsId, t => t.m_format = "{0} fps");
        b.BindRow<VisibilityIntBinding>(fps.Object, QualityListElementContext.FpsId, v => (v.m_checkType, v.m_value) = (CheckType.Greater, "0"));
        // The frame rate is a detail: it shows while the pointer is on the row.
        var details = b.Add<CanvasGroup>(fps.Object);
        b.Add<HoverableUI>(view.Object, h => h.canvasGroup = details);
        b.Add<Button>(view.Object, x => x.TargetGraphic = back).OnClick.AddListener(view.ButtonClickHandler);

        var download = b.Panel("Download", view.Transform, new Vector2(40, 40));
        AnchorRight(download.RectTransform, -4);
        var downloadBack = b.Add<Image>(download, i => i.Color = new Color(0, 0, 0, 0));
        b.BindRow<VisibilityBoolBinding>(download, QualityListElementContext.DownloadVisibleId);
        b.Add<Button>(download, x => x.TargetGraphic = downloadBack).OnClick.AddListener(view.DownloadButtonClick);
        b.Add<PlayerUIScale>(download);
        DownloadStateIcons(b, icons, download.Transform, 5, stored: (int)QualityListElementContext.DownloadState.OnStorage,
            loading: (int)QualityListElementContext.DownloadState.Loading, failed: (int)QualityListElementContext.DownloadState.Error);
    });

    // The compact layout's row: the older toggle row, its title and badge written by the row itself.
    static ObjectTemplate QualityToggleRow => UIBuild.RowTemplate<QualityToggleRowContext>("Quality Toggle", 40, (b, view) =>
    {
        var back = b.Add<Image>(view.Object);
        b.Add<ThemeElement>(view.Object, e => e.itemBack = back);
        var check = b.Add<Image>(b.Fill("Selected", view.Transform), i => i.RaycastTarget = false);
        b.Add<ThemeElement>(check.Object, e => e.itemSelection = check);
        var title = b.Label("Title", view.Transform, fontSize: 22, alignment: TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(16, 0);
        b.Add<ThemeElement>(title.Object, e => e.text = title);
        var badge = b.Label("Badge", view.Transform, fontSize: 18, alignment: TextAnchor.MiddleRight);
        badge.RectTransform.OffsetMax = new Vector2(-16, 0);
        b.Add<ThemeElement>(badge.Object, e => e.text = badge);
        var toggle = b.Add<Toggle>(view.Object, t => (t.Checkmark, t.TargetGraphic) = (check, back));
        view.item = b.Add<QualityListItemController>(view.Object, q => (q.titleText, q.qualityText, q.toggle) = (title, badge, toggle));
    });

    /// <summary>A list row with a title (property 0) and a selection mark (100); other popups use it too.</summary>
    public static readonly ObjectTemplate NamedRow = UIBuild.RowTemplate<ListElementBehaviourContext>("Row", 40, (b, view) =>
    {
        var back = RowBack(b, view);
        RowTitle(b, view, 0);
        b.Add<Button>(view.Object, x => x.TargetGraphic = back).OnClick.AddListener(view.ButtonClickHandler);
    });

    // A row's background and its selection mark (100), in the theme's item and selection colours.
    static Image RowBack(SceneBuilder b, ListElementBehaviourContext view)
    {
        var back = b.Add<Image>(view.Object);
        b.Add<ThemeElement>(view.Object, e => e.itemBack = back);
        var mark = b.Add<Image>(b.Fill("Selected", view.Transform), i => i.RaycastTarget = false);
        b.Add<ThemeElement>(mark.Object, e => e.itemSelection = mark);
        b.BindRow<GraphicVisibilityBoolBinding>(mark.Object, ListElementContext.SelectedId);
        return back;
    }

    static void RowTitle(SceneBuilder b, ListElementBehaviourContext view, int propertyId)
    {
        var title = b.Label("Title", view.Transform, fontSize: 22, alignment: TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(16, 0);
        b.Add<ThemeElement>(title.Object, e => e.text = title);
        b.BindRow<TextBinding>(title.Object, propertyId);
    }

    static void AnchorRight(RectTransform r, float x)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(1, 0.5f);
        r.Pivot = new Vector2(1, 0.5f);
        r.AnchoredPosition = new Vector2(x, 0);
    }

    /// <summary>
    /// A download state as icons inside a button, one shown at a time by the state property: the arrow while the
    /// quality can be fetched (also after a failure, which a mark tells), a turning ring while it loads, a check once stored.
    /// </summary>
    public static void DownloadStateIcons(SceneBuilder b, PlayerIcons icons, Transform parent, int stateId, int stored, int loading, int failed)
    {
        var arrow = StateIcon(b, parent, "Arrow", icons.Download, stateId, $"{stored},{loading}", invert: true);
        b.Add<PlayerThemeColor>(arrow.Object, c => c.m_themeColorId = ColorId.Icon);
        var spinner = StateIcon(b, parent, "Loading", icons.Spinner, stateId, $"{loading}");
        b.Add<SimpleUIRotator>(spinner.Object, r => r.bRotateOnEnable = true);
        b.Add<PlayerThemeColor>(spinner.Object, c => c.m_themeColorId = ColorId.Selection);
        var check = StateIcon(b, parent, "Stored", icons.Stored, stateId, $"{stored}");
        b.Add<PlayerThemeColor>(check.Object, c => c.m_themeColorId = ColorId.Selection);
        var mark = StateIcon(b, parent, "Failed", icons.Failed, stateId, $"{failed}", size: 14);
        mark.RectTransform.AnchoredPosition = new Vector2(12, 12);
        b.Add<PlayerThemeColor>(mark.Object, c => c.m_themeColorId = ColorId.Warning);
    }

    static Image StateIcon(SceneBuilder b, Transform parent, string name, Stage.Rendering.Sprite sprite, int stateId, string states, bool invert = false, float size = 28)
    {
        var o = b.Panel(name, parent, new Vector2(size));
        var image = b.Add<Image>(o, i => (i.Sprite, i.RaycastTarget) = (sprite, false));
        b.Bind<VisibilityIntBinding>(o, null, stateId, v => (v.m_checkType, v.m_value, v.m_invert) = (CheckType.Equal, states, invert));
        return image;
    }

    /// <summary>The windows' own canvas, above the panel and nearer to the eye than the screen.</summary>
    public static readonly Vector2 CanvasSize = new(800, 460);
    public static readonly Vector3 Position = new(0, 0.16f, 1.15f);

    public static SceneObject Canvas(SceneBuilder b, Transform? parent)
    {
        var canvas = b.WorldCanvas("Player Windows", CanvasSize, parent: parent);
        canvas.Transform.LocalPosition = Position;
        return canvas;
    }

    /// <summary>A window's themed background panel.</summary>
    public static SceneObject WindowPanel(SceneBuilder b, string name, Transform parent, Vector2 size, Vector2 position)
    {
        var o = b.Panel(name, parent, size, position);
        var back = b.Add<Image>(o, i => i.Color = windowBack);
        b.Add<ThemeElement>(o, e => e.windowBack = back);
        return o;
    }

    /// <summary>The list of the video's qualities, right above the panel's quality button; a long list shows its scroll arrows.</summary>
    /// <remarks>Without <paramref name="bindVisible"/> the window's object is shown and hidden by its owner instead of its visible flag.</remarks>
    /// <remarks>With <paramref name="toggleRows"/> the rows are the older toggle rows of one group, without downloads.</remarks>
    public static QualityUIWindowContext Quality(SceneBuilder b, PlayerIcons icons, Transform parent, Vector2? position = null, bool bindVisible = true,
        bool toggleRows = false)
    {
        var o = WindowPanel(b, "Quality Window", parent, new Vector2(300, 322), position ?? new Vector2(250, -60));
        var window = b.Add<QualityUIWindowContext>(o);
        if (toggleRows) b.Add<ToggleGroup>(o);
        if (bindVisible) b.Bind<VisibilityBoolBinding>(o, window, UIWindowContext.VisibleId);
        var current = b.Label("Current", o.Transform, fontSize: 20, alignment: TextAnchor.MiddleCenter, size: new Vector2(300, 30));
        current.RectTransform.AnchoredPosition = new Vector2(0, 145);
        b.Add<ThemeElement>(current.Object, e => e.text = current);
        var list = b.ListView("Rows", o.Transform, new Vector2(280, 280), window, 0, toggleRows ? QualityToggleRow : QualityRow(icons),
            position: new Vector2(0, -12), spacing: 0);
        window.currQuality = current;
        window.scrollRect = list.Get<ScrollRect>();
        window.layout = b.Add<LayoutElement>(list.Object);
        ScrollArrows.Add(b, window.scrollRect!);
        return window;
    }

    /// <summary>The display, loop, track and subtitle settings of the video, above the panel's settings button.</summary>
    public static SettingsUIWindowContext Settings(SceneBuilder b, Transform parent)
    {
        var o = WindowPanel(b, "Settings Window", parent, new Vector2(760, 440), Vector2.Zero);
        var window = b.Add<SettingsUIWindowContext>(o);
        b.Bind<VisibilityBoolBinding>(o, window, UIWindowContext.VisibleId);
        float y = 180;
        Choices(b, o, window, "Packing", 0, ["2D", "TB", "LR"], ref y, window.OnPackingClick);
        Choices(b, o, window, "Screen", 1, ["180", "360", "Flat", "Curved", "Sphere", "Fisheye"], ref y, window.OnScreenTypeClick);
        Choices(b, o, window, "Aspect", 13, ["Auto", "4:3", "16:9", "21:9"], ref y, window.OnAspectRatioModeClick);
        Choices(b, o, window, "Stereo", 2, ["Off", "On"], ref y, v => window.OnStereoClick(v == 1));
        Choices(b, o, window, "Loop", 8, ["Off", "On"], ref y, v => window.OnLoopClick(v == 1));
        SliderRow(b, o, window, "Tilt", 3, ref y, window.SetTiltFromSlider);
        SliderRow(b, o, window, "Zoom", 4, ref y, window.SetZoomFromSlider);

        var track = TextButton(b, o, "Track", new Vector2(-190, y - 6), new Vector2(360, 40), window.OpenTracks);
        b.Bind<TextBinding>(track.Object, window, SettingsUIWindowContext.CurrentTrackId);
        var subs = TextButton(b, o, "Subtitles", new Vector2(190, y - 6), new Vector2(360, 40), window.OpenSubtitles);
        b.Bind<TextBinding>(subs.Object, window, SettingsUIWindowContext.CurrentSubtitlesId);
        b.Bind<VisibilityBoolBinding>(subs.Transform.Parent!.Object, window, SettingsUIWindowContext.SubtitlesEnabledId);

        // An open list closes on a click anywhere else on the window (this catcher under it), and after a choice.
        var outside = b.Panel("Close Lists", o.Transform, new Vector2(760, 440), Vector2.Zero);
        b.Add<Button>(outside, x => x.TargetGraphic = b.Add<Image>(outside, i => i.Color = new Color(0, 0, 0, 0))).OnClick.AddListener(window.ClosePanelHandler);
        b.Bind<VisibilityIntBinding>(outside, window, SettingsUIWindowContext.CurrentPanelId, v => (v.m_checkType, v.m_value) = (IntRuleBinding.CheckType.NotEqual, "0"));
        var tracks = WindowPanel(b, "Tracks", o.Transform, new Vector2(360, 322), new Vector2(-190, 0));
        window.tracksUIPanel = b.Add<TracksUIPanelContext>(tracks);
        window.tracksUIPanel.OnSelectionChanged += _ => window.tracksUIPanel.Close();
        var trackRows = b.ListView("Rows", tracks.Transform, new Vector2(340, 300), window.tracksUIPanel, 0, NamedRow);
        ScrollArrows.Add(b, trackRows.Get<ScrollRect>()!);
        b.Bind<VisibilityIntBinding>(tracks, window, SettingsUIWindowContext.CurrentPanelId, v => v.m_value = "1");
        var subtitles = WindowPanel(b, "Subtitle List", o.Transform, new Vector2(360, 322), new Vector2(190, 0));
        window.subtitlesUIPanel = b.Add<SubtitlesUIPanelContext>(subtitles);
        window.subtitlesUIPanel.OnSelectionChanged += _ => window.subtitlesUIPanel.Close();
        var subtitleRows = b.ListView("Rows", subtitles.Transform, new Vector2(340, 260), window.subtitlesUIPanel, 0, NamedRow, position: new Vector2(0, 20));
        ScrollArrows.Add(b, subtitleRows.Get<ScrollRect>()!);
        var add = TextButton(b, subtitles, "Add", new Vector2(0, -136), new Vector2(200, 40), window.subtitlesUIPanel.AddSubtitlesClick);
        add.Value = "+ .srt";
        b.Bind<VisibilityIntBinding>(subtitles, window, SettingsUIWindowContext.CurrentPanelId, v => v.m_value = "2");
        return window;
    }

    /// <summary>
    /// The subtitle file in use, above the panel's subtitles button: its name, a switch drawn as two icons (usable
    /// while a file is in use) and a button that chooses another file.
    /// </summary>
    public static SubtitlesUIWindowContext Subtitles(SceneBuilder b, PlayerIcons icons, Transform parent, Vector2 position)
    {
        var o = WindowPanel(b, "Subtitles Window", parent, new Vector2(360, 150), position);
        var window = b.Add<SubtitlesUIWindowContext>(o);
        b.Bind<VisibilityBoolBinding>(o, window, UIWindowContext.VisibleId);
        var caption = b.Label("Caption", o.Transform, fontSize: 18, alignment: TextAnchor.MiddleLeft, size: new Vector2(320, 30));
        caption.RectTransform.AnchoredPosition = new Vector2(0, 50);
        b.Add<LocalazableUIText>(caption.Object, t => t.key = "ui.player.subtitles");
        b.Add<ThemeElement>(caption.Object, e => e.text = caption);
        var title = b.Label("Title", o.Transform, fontSize: 22, alignment: TextAnchor.MiddleLeft, size: new Vector2(220, 40));
        title.RectTransform.AnchoredPosition = new Vector2(-50, 8);
        b.Add<ThemeElement>(title.Object, e => e.text = title);
        b.Bind<TextBinding>(title.Object, window, SubtitlesUIWindowContext.TitleId);

        // The switch: a toggle tied both ways to the shown state, usable only while a file is in use.
        var switchObject = b.Panel("Switch", o.Transform, new Vector2(64, 48), new Vector2(130, 8));
        var switchBack = b.Add<Image>(switchObject, i => i.Color = new Color(0, 0, 0, 0));
        var on = b.Add<Image>(b.Fill("On", switchObject.Transform, 6), i => (i.Sprite, i.RaycastTarget) = (icons.Subtitles, false));
        b.Add<PlayerThemeColor>(on.Object, c => c.m_themeColorId = ColorId.Selection);
        var off = b.Add<Image>(b.Fill("Off", switchObject.Transform, 6), i => (i.Sprite, i.RaycastTarget) = (icons.Subtitles, false));
        b.Add<PlayerThemeColor>(off.Object, c => c.m_themeColorId = ColorId.Disabled);
        var toggle = b.Add<Toggle>(switchObject, t => t.TargetGraphic = switchBack);
        var pair = b.Add<TwoIconsToggle>(switchObject, t => (t.toggle, t.onImage, t.offImage) = (toggle, on, off));
        toggle.OnValueChanged.AddListener(pair.OnValueChangedHandler);
        b.Add<CanvasGroup>(switchObject);
        b.Bind<CanvasGroupBoolBinding>(switchObject, window, SubtitlesUIWindowContext.SubtitlesExistId);
        b.Bind<ToggleBinding>(switchObject, window, SubtitlesUIWindowContext.SubtitlesVisibleId).m_onToggleChanged.AddListener(window.OnSwitchModeHandler);

        var change = TextButton(b, o, "Change", new Vector2(0, -48), new Vector2(320, 40), window.OnChangeClickHandler);
        b.Add<LocalazableUIText>(change.Object, t => t.key = "ui.player.subtitles.change");
        return window;
    }

    /// <summary>
    /// The screen's zoom and tilt window: two arcs (tilt on the left, zoom on the right) whose value follows the
    /// pointer's height while the pointer is on the arc, and the recenter button between them. Its controls and
    /// pointer are handed in when the panel is connected.
    /// </summary>
    public static SetZoomPanel ZoomPanel(SceneBuilder b, PlayerIcons icons, Transform parent, Vector2 position)
    {
        var o = WindowPanel(b, "Zoom Panel", parent, new Vector2(320, 340), position);
        var panel = b.Add<SetZoomPanel>(o);
        panel.leftScroll = Arc(b, o, "Tilt", "ui.player.tilt", icons.ArcLeft, icons, -1);
        panel.rightScroll = Arc(b, o, "Zoom", "ui.player.zoom", icons.ArcRight, icons, 1);
        var recenter = b.Panel("Recenter", o.Transform, new Vector2(84, 84), new Vector2(0, ArcY));
        var recenterBack = b.Add<Image>(recenter, i => i.Sprite = icons.Dot);
        var recenterIcon = b.Add<Image>(b.Fill("Icon", recenter.Transform, 14), i => (i.Sprite, i.RaycastTarget) = (icons.Recenter, false));
        var recenterButton = b.Add<Button>(recenter, x => x.TargetGraphic = recenterBack);
        recenterButton.OnClick.AddListener(panel.OnRecenterClickHandler);
        b.Add<ThemeButton>(recenter, t => (t.button, t.icon) = (recenterButton, recenterIcon));
        b.Add<PlayerUIScale>(recenter);
        o.SetActive(false);
        return panel;
    }

    const float ArcSide = 240, ArcY = 30, ArcSense = 1.3f;

    static ArcScroll Arc(SceneBuilder b, SceneObject panel, string name, string key, Stage.Rendering.Sprite sprite, PlayerIcons icons, int side)
    {
        var o = b.Panel(name, panel.Transform, new Vector2(ArcSide), new Vector2(0, ArcY));
        var image = b.Add<Image>(o, i => i.Sprite = sprite);
        b.Add<PlayerThemeColor>(o, c => c.m_themeColorId = ColorId.Selection);
        // The button lights the arc under the pointer; the value itself comes from the pointer's height.
        b.Add<Button>(o, x => x.TargetGraphic = image);
        // The handle starts at the middle of its turn, where the screen's untouched 1.0x stands.
        var handle = b.Panel("Handle", o.Transform, Vector2.Zero);
        handle.RectTransform.LocalEulerAngles = new Vector3(0, 0, side * (PlayerIcons.ArcStart + PlayerIcons.ArcEnd) / 2);
        var knob = b.Panel("Knob", handle.Transform, new Vector2(34), new Vector2(0, -PlayerIcons.ArcRadius * ArcSide / 2));
        b.Add<Image>(knob, i => (i.Sprite, i.RaycastTarget) = (icons.Dot, false));
        b.Add<PlayerThemeColor>(knob, c => c.m_themeColorId = ColorId.Icon);
        var caption = b.Label("Caption", panel.Transform, fontSize: 22, alignment: TextAnchor.MiddleCenter, size: new Vector2(120, 30));
        caption.RectTransform.AnchoredPosition = new Vector2(side * 90, -120);
        b.Add<LocalazableUIText>(caption.Object, t => t.key = key);
        b.Add<ThemeElement>(caption.Object, e => e.text = caption);
        var factor = b.Label("Factor", panel.Transform, "1.0x", 22, TextAnchor.MiddleCenter, new Vector2(120, 30));
        factor.RectTransform.AnchoredPosition = new Vector2(side * 90, -148);
        b.Add<ThemeElement>(factor.Object, e => e.text = factor);
        // The height that maps to the value runs from the band's lower end to where the scroller reaches 1 (it
        // covers the range in 1 / sense of the area), so the whole band is the range and its middle is about 1.0x.
        float low = PlayerIcons.ArcRadius * ArcSide / 2 * MathF.Cos(PlayerIcons.ArcStart * MathF.PI / 180);
        float high = PlayerIcons.ArcRadius * ArcSide / 2 * -MathF.Cos(PlayerIcons.ArcEnd * MathF.PI / 180);
        float areaHeight = (low + high) * ArcSense;
        var area = b.Panel("Hover Area", o.Transform, new Vector2(ArcSide, areaHeight), new Vector2(0, areaHeight / 2 - low));
        // The left arc's handle turns the other way round, so that it climbs the left side.
        var arc = b.Add<ArcScroll>(o, a =>
        {
            (a.handlerTransform, a.hoverArea, a.text, a.image, a.sense) = (handle.RectTransform, area.RectTransform, factor, image, ArcSense);
            (a.minAngle, a.maxAngle) = (side * PlayerIcons.ArcStart, side * PlayerIcons.ArcEnd);
        });
        b.Add<PlayerUIHider>(o, h => (h.onEnterEvent, h.onExitEvent) = (() => arc.bInFocus = true, () => arc.bInFocus = false));
        return arc;
    }

    /// <summary>
    /// Keeps at most one of the panel's windows open: showing one hides the others, and hiding the panel hides
    /// those the panel itself does not close. The zoom window is of the older window base.
    /// </summary>
    public static void OneAtATime(MediaPlayerUI panel, UIWindow? zoom, params UIWindowContext?[] contexts)
    {
        var windows = new List<(Func<bool> Visible, Action Hide)>();
        void HideAllBut(int shown)
        {
            for (int i = 0; i < windows.Count; i++)
                if (i != shown && windows[i].Visible()) windows[i].Hide();
        }
        foreach (var context in contexts)
        {
            if (context == null) continue;
            int index = windows.Count;
            windows.Add((context.IsVisible, context.Hide));
            context.OnShow += () => HideAllBut(index);
        }
        if (zoom != null)
        {
            int index = windows.Count;
            windows.Add((zoom.IsVisible, zoom.Hide));
            zoom.OnShowEvent.AddListener(() => HideAllBut(index));
        }
        panel.OnHide += () => HideAllBut(-1);
    }

    /// <summary>Shows the older window when hidden, else hides it.</summary>
    public static void Toggle(UIWindow window)
    {
        if (window.IsVisible()) window.Hide();
        else window.Show();
    }

    /// <summary>Shows the window when hidden, else hides it.</summary>
    public static void Toggle(UIWindowContext window)
    {
        if (window.IsVisible()) window.Hide();
        else window.Show();
    }

    static void Choices(SceneBuilder b, SceneObject o, SettingsUIWindowContext window, string name, int propertyId, string[] labels, ref float y, Action<int> pick)
    {
        var caption = b.Label(name, o.Transform, name, fontSize: 20, alignment: TextAnchor.MiddleLeft, size: new Vector2(120, 36));
        caption.RectTransform.AnchoredPosition = new Vector2(-310, y);
        b.Add<ThemeElement>(caption.Object, e => e.text = caption);
        float w = 600f / labels.Length;
        for (int i = 0; i < labels.Length; i++)
        {
            int value = i;
            var button = TextButton(b, o, labels[i], new Vector2(-250 + w * i + w / 2 + 10, y), new Vector2(w - 6, 36), () => pick(value), themed: false);
            button.Value = labels[i];
            var mark = button.Transform.Parent!.Object;
            if (propertyId == 2 || propertyId == 8)
                b.Bind<DoubleThemeColorBoolBinding>(mark, window, propertyId, c =>
                    (c.m_normalThemeColorId, c.m_invertThemeColorId, c.m_invert) = (ColorId.Selection, ColorId.ItemBack, value == 0));
            else
                b.Bind<DoubleThemeColorIntBinding>(mark, window, propertyId, c =>
                    (c.m_value, c.m_normalThemeColorId, c.m_invertThemeColorId) = (value.ToString(System.Globalization.CultureInfo.InvariantCulture), ColorId.Selection, ColorId.ItemBack));
        }
        y -= 44;
    }

    static void SliderRow(SceneBuilder b, SceneObject o, SettingsUIWindowContext window, string name, int propertyId, ref float y, Action changed)
    {
        var caption = b.Label(name, o.Transform, name, fontSize: 20, alignment: TextAnchor.MiddleLeft, size: new Vector2(120, 36));
        caption.RectTransform.AnchoredPosition = new Vector2(-310, y);
        b.Add<ThemeElement>(caption.Object, e => e.text = caption);
        var area = b.Panel(name + " Slider", o.Transform, new Vector2(580, 30), new Vector2(60, y));
        var hit = b.Add<Image>(area);
        b.Add<ThemeElement>(area, e => e.itemBack = hit);
        var fill = b.Fill("Fill", area.Transform);
        b.Add<Image>(fill);
        b.Add<PlayerThemeColor>(fill, c => c.m_themeColorId = ColorId.Selection);
        b.Add<Slider>(area, s => { s.FillRect = fill.RectTransform; s.TargetGraphic = hit; });
        b.Bind<SliderBinding>(area, window, propertyId).m_onSliderChanged.AddListener(_ => changed());
        y -= 40;
    }

    /// <summary>A button with a centred label, in the theme's button colours unless its colour is bound elsewhere.</summary>
    public static Text TextButton(SceneBuilder b, SceneObject parent, string name, Vector2 position, Vector2 size, Action click, bool themed = true)
    {
        var o = b.Panel(name, parent.Transform, size, position);
        var back = b.Add<Image>(o);
        var label = b.Label("Label", o.Transform, fontSize: 18, alignment: TextAnchor.MiddleCenter);
        if (themed)
        {
            b.Add<ButtonWithProvidedStates>(o, x => x.TargetGraphic = back).OnClick.AddListener(click);
            b.Add<ThemeButtonCustom>(o, t => t.texts = [label]);
        }
        else
        {
            b.Add<Button>(o, x => x.TargetGraphic = back).OnClick.AddListener(click);
            b.Add<ThemeElement>(label.Object, e => e.text = label);
        }
        return label;
    }
}
