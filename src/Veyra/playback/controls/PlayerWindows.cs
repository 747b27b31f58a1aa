using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.L10n;

namespace Veyra.Playback.Controls;

/// <summary>The player panel's quality and settings windows, above the panel on its canvas.</summary>
public static class PlayerWindows
{
    static readonly Color windowBack = new(0.1f, 0.11f, 0.14f, 0.94f);
    static readonly Color chosen = new(0.2f, 0.45f, 0.9f, 1);

    static readonly ObjectTemplate qualityRow = UIBuild.RowTemplate<ListElementBehaviourContext>("Quality", 40, (b, view) =>
    {
        var back = b.Add<Image>(view.Object, i => i.Color = new Color(1, 1, 1, 0.06f));
        var mark = b.Add<Image>(b.Fill("Selected", view.Transform), i => { i.Color = chosen; i.RaycastTarget = false; });
        b.BindRow<GraphicVisibilityBoolBinding>(mark.Object, 100);
        var title = b.Label("Title", view.Transform, fontSize: 22, alignment: TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(16, 0);
        title.Color = Color.White;
        b.BindRow<TextBinding>(title.Object, 0);
        var badge = b.Label("Badge", view.Transform, fontSize: 18, alignment: TextAnchor.MiddleRight);
        badge.RectTransform.OffsetMax = new Vector2(-16, 0);
        badge.Color = new Color(1, 0.8f, 0.3f, 1);
        b.BindRow<TextBinding>(badge.Object, 2);
        b.BindRow<VisibilityBoolBinding>(badge.Object, 1);
        b.Add<Button>(view.Object, x => x.TargetGraphic = back).OnClick.AddListener(view.ButtonClickHandler);
    });

    /// <summary>A list row with a title (property 0) and a selection mark (100); other popups use it too.</summary>
    public static readonly ObjectTemplate NamedRow = UIBuild.RowTemplate<ListElementBehaviourContext>("Row", 40, (b, view) =>
    {
        var back = b.Add<Image>(view.Object, i => i.Color = new Color(1, 1, 1, 0.06f));
        var mark = b.Add<Image>(b.Fill("Selected", view.Transform), i => { i.Color = chosen; i.RaycastTarget = false; });
        b.BindRow<GraphicVisibilityBoolBinding>(mark.Object, 100);
        var title = b.Label("Title", view.Transform, fontSize: 22, alignment: TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(16, 0);
        title.Color = Color.White;
        b.BindRow<TextBinding>(title.Object, 0);
        b.Add<Button>(view.Object, x => x.TargetGraphic = back).OnClick.AddListener(view.ButtonClickHandler);
    });

    /// <summary>The windows' own canvas, above the panel and nearer to the eye than the screen.</summary>
    public static readonly Vector2 CanvasSize = new(800, 460);
    public static readonly Vector3 Position = new(0, 0.16f, 1.15f);

    public static SceneObject Canvas(SceneBuilder b, Transform? parent)
    {
        var canvas = b.WorldCanvas("Player Windows", CanvasSize, parent: parent);
        canvas.Transform.LocalPosition = Position;
        return canvas;
    }

    /// <summary>The list of the video's qualities, right above the panel's quality button.</summary>
    public static QualityUIWindowContext Quality(SceneBuilder b, Transform parent)
    {
        var o = b.Panel("Quality Window", parent, new Vector2(300, 322), new Vector2(250, -60), windowBack);
        var window = b.Add<QualityUIWindowContext>(o);
        b.Bind<VisibilityBoolBinding>(o, window, 100);
        var current = b.Label("Current", o.Transform, fontSize: 20, alignment: TextAnchor.MiddleCenter, size: new Vector2(300, 30));
        current.RectTransform.AnchoredPosition = new Vector2(0, 145);
        current.Color = Color.White;
        var list = b.ListView("Rows", o.Transform, new Vector2(280, 280), window, 0, qualityRow, position: new Vector2(0, -12), spacing: 0);
        window.currQuality = current;
        window.scrollRect = list.Get<ScrollRect>();
        window.layout = b.Add<LayoutElement>(list.Object);
        return window;
    }

    /// <summary>The display, loop, track and subtitle settings of the video, above the panel's settings button.</summary>
    public static SettingsUIWindowContext Settings(SceneBuilder b, Transform parent)
    {
        var o = b.Panel("Settings Window", parent, new Vector2(760, 440), Vector2.Zero, windowBack);
        var window = b.Add<SettingsUIWindowContext>(o);
        b.Bind<VisibilityBoolBinding>(o, window, 100);
        float y = 180;
        Choices(b, o, window, "Packing", 0, ["2D", "TB", "LR"], ref y, window.OnPackingClick);
        Choices(b, o, window, "Screen", 1, ["180", "360", "Flat", "Curved", "Sphere", "Fisheye"], ref y, window.OnScreenTypeClick);
        Choices(b, o, window, "Aspect", 13, ["Auto", "4:3", "16:9", "21:9"], ref y, window.OnAspectRatioModeClick);
        Choices(b, o, window, "Stereo", 2, ["Off", "On"], ref y, v => window.OnStereoClick(v == 1));
        Choices(b, o, window, "Loop", 8, ["Off", "On"], ref y, v => window.OnLoopClick(v == 1));
        SliderRow(b, o, window, "Tilt", 3, ref y, window.SetTiltFromSlider);
        SliderRow(b, o, window, "Zoom", 4, ref y, window.SetZoomFromSlider);

        var track = TextButton(b, o, "Track", new Vector2(-190, y - 6), new Vector2(360, 40), window.OpenTracks);
        b.Bind<TextBinding>(track.Object, window, 7);
        var subs = TextButton(b, o, "Subtitles", new Vector2(190, y - 6), new Vector2(360, 40), window.OpenSubtitles);
        b.Bind<TextBinding>(subs.Object, window, 10);
        b.Bind<VisibilityBoolBinding>(subs.Transform.Parent!.Object, window, 12);

        // An open list closes on a click anywhere else on the window (this catcher under it), and after a choice.
        var outside = b.Panel("Close Lists", o.Transform, new Vector2(760, 440), Vector2.Zero);
        b.Add<Button>(outside, x => x.TargetGraphic = b.Add<Image>(outside, i => i.Color = new Color(0, 0, 0, 0))).OnClick.AddListener(window.ClosePanelHandler);
        b.Bind<VisibilityIntBinding>(outside, window, 6, v => (v.m_checkType, v.m_value) = (IntRuleBinding.CheckType.NotEqual, "0"));
        var tracks = b.Panel("Tracks", o.Transform, new Vector2(360, 322), new Vector2(-190, 0), windowBack);
        window.tracksUIPanel = b.Add<TracksUIPanelContext>(tracks);
        window.tracksUIPanel.OnSelectionChanged += _ => window.tracksUIPanel.Close();
        b.ListView("Rows", tracks.Transform, new Vector2(340, 300), window.tracksUIPanel, 0, NamedRow);
        b.Bind<VisibilityIntBinding>(tracks, window, 6, v => v.m_value = "1");
        var subtitles = b.Panel("Subtitle List", o.Transform, new Vector2(360, 322), new Vector2(190, 0), windowBack);
        window.subtitlesUIPanel = b.Add<SubtitlesUIPanelContext>(subtitles);
        window.subtitlesUIPanel.OnSelectionChanged += _ => window.subtitlesUIPanel.Close();
        b.ListView("Rows", subtitles.Transform, new Vector2(340, 260), window.subtitlesUIPanel, 0, NamedRow, position: new Vector2(0, 20));
        var add = TextButton(b, subtitles, "Add", new Vector2(0, -136), new Vector2(200, 40), window.subtitlesUIPanel.AddSubtitlesClick);
        add.Value = "+ .srt";
        b.Bind<VisibilityIntBinding>(subtitles, window, 6, v => v.m_value = "2");
        return window;
    }

    static void Choices(SceneBuilder b, SceneObject o, SettingsUIWindowContext window, string name, int propertyId, string[] labels, ref float y, Action<int> pick)
    {
        var caption = b.Label(name, o.Transform, name, fontSize: 20, alignment: TextAnchor.MiddleLeft, size: new Vector2(120, 36));
        caption.RectTransform.AnchoredPosition = new Vector2(-310, y);
        caption.Color = Color.White;
        float w = 600f / labels.Length;
        for (int i = 0; i < labels.Length; i++)
        {
            int value = i;
            var button = TextButton(b, o, labels[i], new Vector2(-250 + w * i + w / 2 + 10, y), new Vector2(w - 6, 36), () => pick(value));
            button.Value = labels[i];
            var mark = button.Transform.Parent!.Object.Get<Image>()!;
            if (propertyId == 2 || propertyId == 8)
                b.Bind<ColorBoolBinding>(mark.Object, window, propertyId, c => (c.m_normalColor, c.m_invertColor) = value == 1 ? (chosen, idle) : (idle, chosen));
            else
                b.Bind<ColorIntBinding>(mark.Object, window, propertyId, c => (c.m_value, c.m_normalColor, c.m_invertColor) = (value.ToString(System.Globalization.CultureInfo.InvariantCulture), chosen, idle));
        }
        y -= 44;
    }

    static readonly Color idle = new(1, 1, 1, 0.1f);

    static void SliderRow(SceneBuilder b, SceneObject o, SettingsUIWindowContext window, string name, int propertyId, ref float y, Action changed)
    {
        var caption = b.Label(name, o.Transform, name, fontSize: 20, alignment: TextAnchor.MiddleLeft, size: new Vector2(120, 36));
        caption.RectTransform.AnchoredPosition = new Vector2(-310, y);
        caption.Color = Color.White;
        var area = b.Panel(name + " Slider", o.Transform, new Vector2(580, 30), new Vector2(60, y));
        var hit = b.Add<Image>(area, i => i.Color = idle);
        var fill = b.Fill("Fill", area.Transform);
        b.Add<Image>(fill, i => i.Color = chosen);
        b.Add<Slider>(area, s => { s.FillRect = fill.RectTransform; s.TargetGraphic = hit; });
        b.Bind<SliderBinding>(area, window, propertyId).m_onSliderChanged.AddListener(_ => changed());
        y -= 40;
    }

    static Text TextButton(SceneBuilder b, SceneObject parent, string name, Vector2 position, Vector2 size, Action click)
    {
        var o = b.Panel(name, parent.Transform, size, position);
        var back = b.Add<Image>(o, i => i.Color = idle);
        var label = b.Label("Label", o.Transform, fontSize: 18, alignment: TextAnchor.MiddleCenter);
        label.Color = Color.White;
        b.Add<Button>(o, x => x.TargetGraphic = back).OnClick.AddListener(click);
        return label;
    }
}
