/*
 * Builds two object trees and wires their components together: the desktop screen under a root at
 * the viewer, and the menu panel that controls it. Within a template, objects and components are
 * created first and then handed to those that refer to them, so the order of the statements
 * matters. The two trees hold no references to each other; DesktopUIPanel and DesktopSettingsUI
 * look up the controller and the window in the scene when they are enabled. TextButton and
 * SliderRow make the panel's repeated controls.
 */
using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Playback.Display;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Shell.VirtualDesktop;

/// <summary>
/// The virtual desktop as templates: the screen around the viewer (the lobby's desktop screen) and the tab panel
/// with the setup and keyboard buttons and the four placement sliders.
/// </summary>
public static class VirtualDesktopScreen
{
    /// <summary>The screen's scale: its mesh is one unit high, the screen this many.</summary>
    public const float ScreenScale = 6;

    /// <summary>
    /// The colours are shared by the panel's controls: idle backs the buttons and slider tracks,
    /// chosen paints the filled part of a slider.
    /// </summary>
    static readonly Color panelBack = new(0.1f, 0.11f, 0.14f, 0.92f);
    static readonly Color chosen = new(0.2f, 0.45f, 0.9f, 1);
    static readonly Color idle = new(1, 1, 1, 0.12f);

    /// <summary>The desktop screen with its controller; its root sits at the viewer.</summary>
    public static ObjectTemplate Template => new("Virtual Desktop", (b, parent) =>
    {
        // DesktopWindow sets the screen's local position and rotation, so the root is the centre
        // the screen moves around.
        var root = b.Object("Virtual Desktop", parent);
        var screen = b.Object("Desktop Screen", root.Transform);
        screen.Transform.LocalScale = new Vector3(ScreenScale);
        var filter = b.Add<MeshFilter>(screen);
        var renderer = b.Add<MeshRenderer>(screen, r => r.SharedMaterial = new Material(BuiltinShaders.Unlit) { Name = "Desktop", Color = Color.White });
        var collider = b.Add<MeshCollider>(screen);
        // The radius 16.7 is what DesktopWindow.CurveRadius gives for its starting curvature ratio
        // of 0.5 with limits 6 and 100: the nested sines come to about 0.886, and 100 - 0.886 * 94
        // is about 16.7. Change them together, or the screen's shape and its slider will disagree
        // at the start.
        var generator = b.Add<CurvedMeshGenerator>(screen, g => (g.meshFilter, g.meshCollider, g.isCurved, g.radius) = (filter, collider, true, 16.7f));
        var capture = b.Add<DesktopCapture>(screen, c => c.screen = renderer);
        var window = b.Add<DesktopWindow>(screen, w => (w.meshGenerator, w.screenRenderer, w.capture) = (generator, renderer, capture));
        // The capture and the window refer to each other, so this link has to wait until both
        // exist.
        capture.window = window;
        // Dragging starts disabled and is switched by DesktopWindow.EnableSetupMode, which finds
        // this component on the same object as the window.
        b.Add<DesktopWindowDrag>(screen, d => { d.window = window; d.Enabled = false; });
        var input = b.Add<DesktopInput>(screen);
        var form = b.Add<DesktopFormController>(screen);

        // The notice and the setup hint float just in front of the screen.
        var notice = b.WorldCanvas("Notice", new Vector2(1000, 200), 0.001f, screen.Transform);
        // Local offsets are multiplied by ScreenScale: -0.02 becomes 0.12 units towards the
        // viewer, which keeps the text from coinciding with the screen's surface.
        notice.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        // At 0.001 the canvas is 1 by 0.2 in the screen's space, and 6 by 1.2 units once
        // ScreenScale is applied.
        notice.Transform.LocalScale = new Vector3(0.001f);
        var text = b.Label("Not Supported", notice.Transform, "", 40, TextAnchor.MiddleCenter);
        text.Color = Color.White;
        b.Add<LocalazableUIText>(text.Object, t => t.key = "desktop.notsupported");
        b.Add<MainScreenUIController>(screen, m => (m.screenCapture, m.notSupportedPlatformText) = (capture, text));

        var hud = b.WorldCanvas("Setup Hint", new Vector2(1000, 80), 0.001f, screen.Transform);
        hud.Transform.LocalPosition = new Vector3(0, 0.58f, -0.02f);
        var hint = b.Label("Hint", hud.Transform, "", 36, TextAnchor.MiddleCenter);
        hint.Color = Color.White;
        b.Add<LocalazableUIText>(hint.Object, t => t.key = "desktop.setup.hint");
        // The hint starts hidden, matching the disabled drag; EnableSetupMode shows and hides it
        // through window.hud.
        hud.SetActive(false);
        window.hud = hud;

        b.Add<DesktopController>(root, c => (c.window, c.desktopCapture, c.desktopInput, c.desktopOverlayForm) = (window, capture, input, form));
        return root;
    });

    /// <summary>The desktop tab: the setup and keyboard buttons, and in setup mode the four sliders.</summary>
    public static ObjectTemplate Panel => new("Desktop Panel", (b, parent) =>
    {
        var o = b.Object<RectTransform>("Desktop Panel", parent);
        o.RectTransform.SizeDelta = new Vector2(640, 300);
        var enter = TextButton(b, o, "Enter Setup", "desktop.setup", new Vector2(-110, 110));
        // Enter and exit share one position because DesktopUIPanel.UpdateButtons shows one and
        // hides the other.
        var exit = TextButton(b, o, "Exit Setup", "desktop.setup.done", new Vector2(-110, 110));
        var keyboard = TextButton(b, o, "Keyboard", "desktop.keyboard", new Vector2(110, 110));

        var settings = b.Panel("Settings", o.Transform, new Vector2(640, 220), new Vector2(0, -40), panelBack);
        // The group must sit on the settings object itself, where DesktopSettingsUI.OnCreate looks
        // for it to fade the sliders.
        b.Add<CanvasGroup>(settings);
        var tilt = SliderRow(b, settings, "desktop.tilt", 75);
        var yaw = SliderRow(b, settings, "desktop.direction", 25);
        var distance = SliderRow(b, settings, "desktop.distance", -25);
        var curvature = SliderRow(b, settings, "desktop.curvature", -75);
        b.Add<DesktopSettingsUI>(settings, s => (s.tiltSlider, s.yawSlider, s.distanceSlider, s.curvatureSlider) = (tilt, yaw, distance, curvature));

        // The panel activates the settings object in setup mode, and that activation makes
        // DesktopSettingsUI reread the window's ratios.
        var panel = b.Add<DesktopUIPanel>(o, p => (p.enterSetupButton, p.exitSetupButton, p.keyboardButton, p.settings) = (enter.Object, exit.Object, keyboard.Object, settings));
        // Both buttons call the same toggle, so the direction depends on the controller's current
        // mode and not on which button was pressed.
        enter.OnClick.AddListener(panel.ToggleSetupMode);
        exit.OnClick.AddListener(panel.ToggleSetupMode);
        keyboard.OnClick.AddListener(panel.ToggleKeyboard);
        return o;
    });

    private static Button TextButton(SceneBuilder b, SceneObject parent, string name, string key, Vector2 position)
    {
        var o = b.Panel(name, parent.Transform, new Vector2(200, 56), position);
        var back = b.Add<Image>(o, i => i.Color = idle);
        var label = b.Label("Label", o.Transform, fontSize: 24, alignment: TextAnchor.MiddleCenter);
        label.Color = Color.White;
        b.Add<ThemeElement>(label.Object, e => e.text = label);
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        return b.Add<Button>(o, x => x.TargetGraphic = back);
    }

    private static InertialSlider SliderRow(SceneBuilder b, SceneObject parent, string key, float y)
    {
        var caption = b.Label("Caption", parent.Transform, "", 22, TextAnchor.MiddleLeft, new Vector2(180, 40));
        // The caption spans x from -300 to -120 and the track from -100 to 280, leaving a gap of
        // 20 inside the 640 wide panel.
        caption.RectTransform.AnchoredPosition = new Vector2(-210, y);
        caption.Color = Color.White;
        b.Add<ThemeElement>(caption.Object, e => e.text = caption);
        b.Add<LocalazableUIText>(caption.Object, t => t.key = key);
        var area = b.Panel(key, parent.Transform, new Vector2(380, 30), new Vector2(90, y));
        var hit = b.Add<Image>(area, i => i.Color = idle);
        var fill = b.Fill("Fill", area.Transform);
        // The fill lies over the track, so it ignores raycasts and leaves the pointer to the
        // track's image, the slider's target graphic.
        b.Add<Image>(fill, i => { i.Color = chosen; i.RaycastTarget = false; });
        // The middle matches the starting ratios of DesktopWindow; it is set without notifying and
        // is replaced by UpdateView once a window is found.
        var slider = b.Add<InertialSlider>(area, s => { s.FillRect = fill.RectTransform; s.TargetGraphic = hit; s.SetValueWithoutNotify(0.5f); });
        // A short, small drag about the middle puts the setting back exactly in the middle.
        b.Add<InertialSliderSmartButton>(area);
        return slider;
    }
}
