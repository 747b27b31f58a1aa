/*
 * Builds the webcam's object trees in code and wires their components together. Template makes the
 * camera, the detector, the view canvas with its anchors and the alarm canvas, then hands them to
 * the view and the settings controller. Page makes the controls of the settings window, attaches
 * their listeners to the page or to the size and place components, and finally gives the page its
 * references. The private helpers make the captions and toggles that Page repeats.
 * PivotFollowsAnchor works at run time, holding the picture against whichever anchor is its
 * parent.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.Playback.Controls;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Shell.Webcam;

/// <summary>
/// The webcam as templates: the camera, the detector, the stored settings and the panel that follows the view
/// (seven anchors around its edges), and the camera page of the settings window with its list popup.
/// </summary>
public static class WebCam
{
    /// <summary>The view canvas in canvas units; at 1.5 m it spans most of the field of view.</summary>
    public static readonly Vector2 ViewSize = new(1800, 1000);
    /// <summary>
    /// Shared by both canvases: the view follows the eye at this distance, and the alarm 0.05
    /// nearer, at 1.45, so that it lies in front of the view.
    /// </summary>
    public const float ViewDistance = 1.5f;

    static readonly Color panelBack = new(0.1f, 0.11f, 0.14f, 0.94f);
    static readonly Color chosen = new(0.2f, 0.45f, 0.9f, 1);
    static readonly Color idle = new(1, 1, 1, 0.12f);

    public static ObjectTemplate Template => new("WebCam", (b, parent) =>
    {
        var root = b.Object("WebCam", parent);
        var controller = b.Add<WebCamController>(root);
        var detector = b.Add<MotionDetector>(root, d => d.camController = controller);

        var canvas = b.WorldCanvas("WebCam View", ViewSize, 0.001f, root.Transform);
        b.Add<EyeFollower>(canvas, e => e.sphereRadius = ViewDistance);
        // Neither this canvas nor the alarm takes part in pointer input, so they do not get in the
        // way of what lies behind them.
        var group = b.Add<CanvasGroup>(canvas, g => (g.Interactable, g.BlocksRaycasts) = (false, false));
        var fader = b.Add<FadeableCanvasGroupUI>(canvas, f => f.canvasGroup = group);

        // Makes a point without size: equal minimum and maximum anchors with a zero SizeDelta. The
        // pivot matters although the point has no extent, because PivotFollowsAnchor copies it to
        // the picture. Under Top Right, with pivot (1, 1), a 240 x 180 picture therefore reaches
        // left and down from the corner.
        RectTransform Anchor(string name, Vector2 anchor)
        {
            var o = b.Object<RectTransform>(name, canvas.Transform);
            var r = o.RectTransform;
            (r.AnchorMin, r.AnchorMax, r.Pivot, r.SizeDelta) = (anchor, anchor, anchor, Vector2.Zero);
            return r;
        }

        var top = Anchor("Top", new Vector2(0.5f, 1));
        var left = Anchor("Left", new Vector2(0, 0.5f));
        var right = Anchor("Right", new Vector2(1, 0.5f));
        var topLeft = Anchor("Top Left", new Vector2(0, 1));
        var topRight = Anchor("Top Right", new Vector2(1, 1));
        var bottomLeft = Anchor("Bottom Left", new Vector2(0, 0));
        var bottomRight = Anchor("Bottom Right", new Vector2(1, 0));

        // The picture takes its anchor's corner or edge as its own pivot, so it stays inside the view.
        var image = b.Object<RectTransform>("Picture", top);
        image.RectTransform.SizeDelta = new Vector2(240, 180);
        var picture = b.Add<RawImage>(image, i => i.RaycastTarget = false);
        b.Add<PivotFollowsAnchor>(image);

        var alarm = b.WorldCanvas("WebCam Alarm", new Vector2(640, 480), 0.001f, root.Transform);
        b.Add<EyeFollower>(alarm, e => e.sphereRadius = ViewDistance - 0.05f);
        // The alarm starts at alpha 0, so it stays unseen until something raises the group's
        // alpha.
        var alarmGroup = b.Add<CanvasGroup>(alarm, g => (g.Alpha, g.Interactable, g.BlocksRaycasts) = (0, false, false));
        var alarmImage = b.Add<RawImage>(b.Fill("Alarm Picture", alarm.Transform), i => i.RaycastTarget = false);
        var fitter = b.Add<AspectRatioFitter>(alarmImage.Object, f => f.Mode = AspectRatioFitter.AspectMode.FitInParent);
        var indicator = b.Add<AlarmIndicatorUI>(alarm, a => (a.canvasGroup, a.alarmImage, a.aspectFitter) = (alarmGroup, alarmImage, fitter));

        // Added after the canvases, anchors and indicator because it takes references to them all;
        // the settings controller follows because it needs the view in turn.
        var view = b.Add<WebCamView>(root, v =>
        {
            (v.camImage, v.camViewCanvas, v.alarmIndicator, v.camController, v.motionDetector) = (picture, fader, indicator, controller, detector);
            (v.topTransform, v.leftTransform, v.rightTransform, v.topLeftTransform, v.topRightTransform, v.bottomLeftTransform, v.bottomRightTransform) =
                (top, left, right, topLeft, topRight, bottomLeft, bottomRight);
        });
        b.Add<CameraSettingsController>(root, s => (s.camController, s.camView, s.motionDetector) = (controller, view, detector));
        return root;
    });

    /// <summary>The camera page of the settings window.</summary>
    public static ObjectTemplate Page => new("Camera Settings", (b, parent) =>
    {
        var o = b.Object<RectTransform>("Camera Settings", parent);
        o.RectTransform.SizeDelta = new Vector2(760, 480);
        var page = b.Add<CameraSettingsWindowUI>(o);
        var content = b.Fill("Content", o.Transform);
        // The visibility is bound to the content child and not to the object that carries the page
        // component.
        b.Bind<VisibilityBoolBinding>(content, page, UIWindowContext.VisibleId);

        // The page has two columns of 360-wide controls centred at -190 and 190, which leaves 20
        // units between them. New rows should keep these numbers to stay aligned.
        var useCamera = LabelToggle(b, content, "camera.use", new Vector2(-190, 200), new Vector2(360, 44));
        useCamera.OnValueChanged.AddListener(page.OnUseCameraToggleHandler);
        var nameButton = b.Panel("Camera Name", content.Transform, new Vector2(360, 44), new Vector2(190, 200));
        var nameBack = b.Add<Image>(nameButton, i => i.Color = idle);
        var name = b.Label("Name", nameButton.Transform, "", 22, TextAnchor.MiddleCenter);
        Themed(b, name);
        b.Bind<TextBinding>(name.Object, page, CameraSettingsWindowUI.CurrentCameraId);
        b.Add<Button>(nameButton, x => x.TargetGraphic = nameBack).OnClick.AddListener(page.OnCameraClick);

        // Everything below the camera switch is dimmed while the camera is off.
        var controls = b.Panel("Controls", content.Transform, new Vector2(760, 400), new Vector2(0, -40));
        Caption(b, controls, "camera.size", new Vector2(-300, 130));
        // The 1 x 1 panel only carries the group; the toggles are children of the controls panel
        // and join it through their Group property.
        var sizeGroup = b.Add<ToggleGroup>(b.Panel("Sizes", controls.Transform, new Vector2(1, 1)));
        var small = ChoiceToggle(b, controls, "camera.size.small", new Vector2(-130, 130), sizeGroup);
        var normal = ChoiceToggle(b, controls, "camera.size.normal", new Vector2(40, 130), sizeGroup);
        var big = ChoiceToggle(b, controls, "camera.size.big", new Vector2(210, 130), sizeGroup);
        var sizes = b.Add<CameraViewSizeUI>(controls, s => (s.window, s.toggleSmall, s.toggleNormal, s.toggleBig) = (page, small, normal, big));
        // The three toggles share one handler, which looks at the toggles stored in the component,
        // so they are assigned before the listeners are attached.
        foreach (var t in new[] { small, normal, big }) t.OnValueChanged.AddListener(sizes.OnToggleHandler);

        Caption(b, controls, "camera.place", new Vector2(-300, 60));
        var placeGroup = b.Add<ToggleGroup>(b.Panel("Places", controls.Transform, new Vector2(1, 1)));
        // Arrows are shown as they stand, without a translation key. The grid steps by 90 across
        // and 50 down for toggles of 80 x 44; its centre and bottom middle stay empty because the
        // view has no such places.
        Toggle Place(string label, float x, float y) => ChoiceToggle(b, controls, label, new Vector2(x, y), placeGroup, text: true);
        var topLeft = Place("↖", -130, 60);
        var top = Place("↑", -40, 60);
        var topRight = Place("↗", 50, 60);
        var left = Place("←", -130, 10);
        var right = Place("→", 50, 10);
        var bottomLeft = Place("↙", -130, -40);
        var bottomRight = Place("↘", 50, -40);
        var places = b.Add<CameraViewPositionUI>(controls, p =>
            (p.window, p.topToggle, p.leftToggle, p.rightToggle, p.topLeftToggle, p.topRightToggle, p.bottomLeftToggle, p.bottomRightToggle) =
            (page, top, left, right, topLeft, topRight, bottomLeft, bottomRight));
        foreach (var t in new[] { top, left, right, topLeft, topRight, bottomLeft, bottomRight }) t.OnValueChanged.AddListener(places.OnToggleClickHandler);

        var autoHide = LabelToggle(b, controls, "camera.autohide", new Vector2(-190, -100), new Vector2(360, 44));
        autoHide.OnValueChanged.AddListener(page.OnAutoHideCameraToggleHandler);
        var detect = LabelToggle(b, controls, "camera.detect", new Vector2(190, -100), new Vector2(360, 44));
        detect.OnValueChanged.AddListener(page.OnUseDetectorToggleHandler);
        Caption(b, controls, "camera.sense", new Vector2(-300, -160));
        var area = b.Panel("Sense", controls.Transform, new Vector2(480, 30), new Vector2(80, -160));
        // This image is the slider's target graphic and covers the whole area, while the fill
        // above it is taken out of raycasts so that it does not catch the pointer.
        var hit = b.Add<Image>(area, i => i.Color = idle);
        var fill = b.Fill("Fill", area.Transform);
        b.Add<Image>(fill, i => { i.Color = chosen; i.RaycastTarget = false; });
        var sense = b.Add<InertialSlider>(area, s => { s.FillRect = fill.RectTransform; s.TargetGraphic = hit; });
        sense.OnValueChanged.AddListener(page.OnDetectorSenseChanged);
        // The motion level just above the slider, on its curve: an alert comes when the level passes the slider's value.
        var level = b.Panel("Motion Level", controls.Transform, new Vector2(480, 8), new Vector2(80, -139), idle);
        var levelFill = b.Add<Image>(b.Fill("Fill", level.Transform), i =>
        {
            (i.Color, i.RaycastTarget, i.Type, i.Fill, i.FillAmount) = (new Color(0.95f, 0.6f, 0.2f, 1), false, ImageType.Filled, FillMethod.Horizontal, 0);
        });
        // Only the image is set here, since the indicator finds the detector itself when enabled.
        // A similarity of 60 % becomes (0.6 * 1.5 - 0.5)² = 0.16 on its curve, so the bar moves
        // towards 0.84; full similarity moves it towards 0.
        b.Add<MotionLevelIndicatorUI>(level, m => m.fillImage = levelFill);
        // The slider has a fade of its own, apart from the one over all the controls, so the page
        // can dim the sensitivity alone.
        var senseFade = b.Add<Image>(b.Fill("Sense Fade", area.Transform), i => i.Color = new Color(0.1f, 0.11f, 0.14f, 0.7f));
        var fade = b.Add<Image>(b.Fill("Fade", controls.Transform), i => i.Color = new Color(0.1f, 0.11f, 0.14f, 0.7f));

        // The popup hangs under the content and not under the controls, so it is not part of the
        // panel that the fade fills. At 290 high and centred on 30 its top is at 175, just below
        // the name button's lower edge at 178.
        var popup = b.Panel("Cameras", content.Transform, new Vector2(360, 290), new Vector2(190, 30), panelBack);
        var list = b.Add<CameraUIWindowContext>(popup);
        b.Bind<VisibilityBoolBinding>(popup, list, UIWindowContext.VisibleId);
        // The 0 matches the number that items is created with in CameraUIWindowContext; a change
        // to one calls for a look at the other.
        var rows = b.ListView("Rows", popup.Transform, new Vector2(340, 270), list, 0, PlayerWindows.NamedRow);
        list.scrollRect = rows.Get<ScrollRect>();
        // The layout element sits on the rows object, so the height worked out by SetHeight goes
        // to the rows and not to the popup panel.
        list.layout = b.Add<LayoutElement>(rows.Object);

        (page.useCameraToggle, page.autoHideCameraToggle, page.useDetectorToggle, page.detectorSenseSlider) = (useCamera, autoHide, detect, sense);
        (page.fade, page.senseFade, page.viewSizeUI, page.viewPositionUI, page.cameraWindow) = (fade, senseFade, sizes, places, list);
        return o;
    });

    /// <summary>The text takes the colour theme's font colour.</summary>
    private static void Themed(SceneBuilder b, Text text)
    {
        text.Color = Color.White;
        b.Add<ThemeElement>(text.Object, e => e.text = text);
    }

    private static void Caption(SceneBuilder b, SceneObject parent, string key, Vector2 position)
    {
        // The label starts empty because the text component added below is given the key, not the
        // words.
        var caption = b.Label("Caption", parent.Transform, "", 22, TextAnchor.MiddleLeft, new Vector2(140, 40));
        caption.RectTransform.AnchoredPosition = position;
        Themed(b, caption);
        b.Add<LocalazableUIText>(caption.Object, t => t.key = key);
    }

    /// <summary>
    /// The key doubles as the object's name. With literal set it is also the visible text and no
    /// localising component is added; otherwise the label starts empty.
    /// </summary>
    private static Toggle LabelToggle(SceneBuilder b, SceneObject parent, string key, Vector2 position, Vector2 size, bool literal = false)
    {
        var o = b.Panel(key, parent.Transform, size, position);
        var back = b.Add<Image>(o, i => i.Color = idle);
        var check = b.Add<Image>(b.Fill("Check", o.Transform), i => { i.Color = chosen; i.RaycastTarget = false; });
        var label = b.Label("Label", o.Transform, literal ? key : "", 22, TextAnchor.MiddleCenter);
        Themed(b, label);
        if (!literal) b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        // The toggle is set off without notifying, after its checkmark is assigned; callers attach
        // their listeners to the returned toggle.
        return b.Add<Toggle>(o, t => { t.TargetGraphic = back; t.Checkmark = check; t.SetIsOnWithoutNotify(false); });
    }

    private static Toggle ChoiceToggle(SceneBuilder b, SceneObject parent, string label, Vector2 position, ToggleGroup group, bool text = false)
    {
        var toggle = LabelToggle(b, parent, label, position, text ? new Vector2(80, 44) : new Vector2(160, 44), literal: text);
        toggle.Group = group;
        return toggle;
    }
}

/// <summary>Gives a picture the pivot of the anchor it hangs under, so each place keeps it inside the view.</summary>
public sealed class PivotFollowsAnchor : Behaviour
{
    /// <summary>
    /// Runs each frame after the updates, so a picture moved under another anchor is corrected
    /// without a call from whoever moved it. Each value is written only when it differs, which
    /// spares needless changes to the transform.
    /// </summary>
    protected override void OnAfterUpdates()
    {
        if (Transform is not RectTransform rect || rect.Parent is not RectTransform anchor) return;
        if (rect.Pivot != anchor.Pivot) rect.Pivot = anchor.Pivot;
        // Equal anchors make SizeDelta the picture's actual size, independent of the parent, which
        // has none.
        if (rect.AnchorMin != new Vector2(0.5f) || rect.AnchorMax != new Vector2(0.5f))
            (rect.AnchorMin, rect.AnchorMax) = (new Vector2(0.5f), new Vector2(0.5f));
        // With a zero offset the picture's pivot lies exactly on the anchor point, so its edges
        // meet those of the view.
        if (rect.AnchoredPosition != Vector2.Zero) rect.AnchoredPosition = Vector2.Zero;
    }
}
