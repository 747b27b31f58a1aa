using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.Input.Help;
using Veyra.Input.Settings;
using Veyra.Shell.Menu;
using Veyra.Shell.Settings;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Shell.MainRoom;

/// <summary>What the main room's windows switch and open: each may be absent, and then its control does nothing.</summary>
public sealed record MainRoomLinks(
    LightsController? Lights = null, PrivateModeController? PrivateMode = null, InputController? Input = null,
    MainMenuUIWindow? Menu = null, PlayerRecenter? Recenter = null, CarouselWrapper? Carousel = null, AppSettingsWindow? Settings = null);

/// <summary>
/// The main room's windows in the lobby: a draggable panel with the lights, private-mode and gaze pills, whose
/// buttons open the quick settings row under it (recenter, keyboard, feedback, quit, gaze, pointer, monitor, camera).
/// </summary>
public static class MainRoomTemplates
{
    static readonly Color back = new(0.1f, 0.11f, 0.14f, 0.92f), item = new(0.22f, 0.23f, 0.28f), selected = new(0.25f, 0.45f, 0.85f);
    /// <summary>Canvas units of the panel and the row: 2 mm each.</summary>
    public const float Scale = 0.002f;

    /// <summary>Stands the panel on its drag sphere around the viewer (at the world's origin) in the direction of the point.</summary>
    public static void Place(SceneObject panel, Vector3 position)
    {
        if (panel.Get<TransformDragHelper>() is not { } drag) return;
        (drag.sphereRadius, drag.lastPositon, drag.lastForward) = (position.Length(), Vector3.Zero, Vector3.Normalize(position));
        drag.UpdatePosition(Vector3.Zero, drag.lastForward, Vector2.Zero, false);
    }

    /// <summary>The panel's root, with the quick settings row as its child; stand it with <see cref="Place"/>.</summary>
    public static ObjectTemplate Panel(MainRoomLinks links) => new("Main Room", (b, parent) =>
    {
        var root = b.Object("Main Room", parent);
        var drag = b.Add<TransformDragHelper>(root);
        var canvas = b.WorldCanvas("Main Room Panel", new Vector2(380, 400), Scale, root.Transform);
        var background = b.Add<Image>(canvas, i => i.Color = back);
        b.Add<ThemeElement>(canvas, e => e.windowBack = background);
        var window = b.Add<MainRoomUIWindow>(root, w => w.dragHelper = drag);

        var title = b.Label("Title", canvas.Transform, "", 30, TextAnchor.MiddleLeft, new Vector2(240, 60));
        title.RectTransform.AnchoredPosition = new Vector2(-50, 160);
        b.Add<LocalazableUIText>(title.Object, t => t.key = "mainroom.title");
        b.Add<ThemeElement>(title.Object, e => e.text = title);
        // The panel switches itself off with its close button; the lobby shows it again when it next opens.
        var tool = b.Add<TiltControlTool>(root);
        var close = b.Panel("Close", canvas.Transform, new Vector2(60, 60), new Vector2(150, 160), item);
        close.Tag = InputRig.SelectionTag;
        b.Label("Cross", close.Transform, "×", 40, TextAnchor.MiddleCenter);
        b.Add<Button>(close, x => x.TargetGraphic = close.Get<Image>()).OnClick.AddListener(tool.Deactivate);
        var handle = b.Panel("Drag Handle", canvas.Transform, new Vector2(60, 60), new Vector2(84, 160), item);
        b.Label("Grip", handle.Transform, "⠿", 34, TextAnchor.MiddleCenter);
        b.Add<UIDragDropButton>(handle, d => (d.dragHelper, d.buttonImage) = (drag, handle.Get<Image>()));

        var row = QuickSettings(b, root.Transform, links);
        window.browserUI = row;
        var lights = Pill<LightsToggleUI>(b, canvas.Transform, "Lights", "settings.lights", 80, window, t => t.lightsController = links.Lights);
        lights.button!.OnClick.AddListener(lights.OnClickHandler);
        // The private-mode toggle is on while private mode is off: while screenshots may go out with reports.
        var privateMode = Pill<PrivateModeToggleUI>(b, canvas.Transform, "Private Mode", "mainroom.screenshots", 10, window, t => t.privateModeController = links.PrivateMode);
        privateMode.button!.OnClick.AddListener(privateMode.OnClickHandler);
        var gaze = Pill<GazeToggleUI>(b, canvas.Transform, "Gaze", "settings.gaze", -60, window, t => t.pointer = links.Input?.gazePointer);
        gaze.button!.OnClick.AddListener(gaze.OnClickHandler);
        var more = b.Panel("Quick Settings Button", canvas.Transform, new Vector2(340, 64), new Vector2(0, -150), selected);
        var moreLabel = b.Label("Label", more.Transform, "", 26, TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(moreLabel.Object, t => t.key = "mainroom.more");
        OpensRow(b, more, window);
        b.Add<Button>(more, x => x.TargetGraphic = more.Get<Image>()).OnClick.AddListener(row.Show);

        if (links.Input is { } input) input.dragHelpers = [.. input.dragHelpers, drag];
        return root;
    });

    /// <summary>A row of the panel: its title and a pill whose button is the toggle's; entering it opens the quick settings.</summary>
    static T Pill<T>(SceneBuilder b, Transform parent, string name, string key, float y, MainRoomUIWindow window, Action<T> links)
        where T : ToggleWithPill, new()
    {
        var line = b.Panel(name, parent, new Vector2(340, 60), new Vector2(0, y));
        var label = b.Label("Label", line.Transform, "", 26, TextAnchor.MiddleLeft, new Vector2(220, 60));
        label.RectTransform.AnchoredPosition = new Vector2(-60, 0);
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        b.Add<ThemeElement>(label.Object, e => e.text = label);
        var pill = b.Panel("Switch", line.Transform, new Vector2(110, 44), new Vector2(110, 0), item);
        pill.Tag = InputRig.SelectionTag;
        var state = b.Label("State", pill.Transform, "", 22, TextAnchor.MiddleCenter);
        var button = b.Add<Button>(pill, x => x.TargetGraphic = pill.Get<Image>());
        OpensRow(b, pill, window);
        return b.Add<T>(pill, t =>
        {
            (t.label, t.pillBackground) = (state, pill.Get<Image>());
            switch (t)
            {
                case LightsToggleUI l: l.button = button; break;
                case PrivateModeToggleUI p: p.button = button; break;
                case GazeToggleUI g: g.button = button; break;
            }
            links(t);
        });
    }

    /// <summary>The pointer entering the button opens the quick settings row.</summary>
    static void OpensRow(SceneBuilder b, SceneObject button, MainRoomUIWindow window) =>
        b.Add<DeviceButtonUI>(button, d => (d.targetImage, d.bUseTheme, d.normalScale, d.hoverScale) = (null, false, 1, 1.04f))
            .onEnterEvent.AddListener(window.OnButtonEnter);

    /// <summary>The quick settings row under the panel; each button does the window's own step, then the shell's action.</summary>
    static MainRoomSettingsUIWindow QuickSettings(SceneBuilder b, Transform parent, MainRoomLinks links)
    {
        const float width = 110, gap = 8;
        var size = new Vector2(8 * (width + gap) + gap, 100);
        var canvas = b.WorldCanvas("Quick Settings", size, Scale, parent);
        // Under the panel, from its left edge towards the screens.
        canvas.Transform.LocalPosition = new Vector3((size.X - 380) / 2 * Scale, -(200 + 70) * Scale, -0.01f);
        // The window fades and scales its own object, so it sits inside the canvas (whose scale is metres per unit).
        var content = b.Fill("Row", canvas.Transform);
        var background = b.Add<Image>(content, i => i.Color = back);
        b.Add<ThemeElement>(content, e => e.windowBack = background);
        b.Add<CanvasGroup>(content, g => g.Alpha = 0);
        var row = b.Add<MainRoomSettingsUIWindow>(content, w => (w.raycaster, w.delay) = (canvas.Get<GraphicRaycaster>(), 0.5f));
        b.Bind<VisibilityBoolBinding>(content, row, UIWindowContext.VisibleId);

        var buttons = new (string Name, string Key, Action Part, Action? Shell)[]
        {
            ("Recenter", "menu.recenter", row.RecenterClick, () => links.Recenter?.Recenter()),
            ("Keyboard", "mainroom.keyboard", row.KeyboardClick, () => links.Menu?.KeyboardShortcutsClick()),
            ("Feedback", "menu.feedback", row.FeedbackClick, null),
            ("Quit", "mainroom.topmenu.quitbutton", row.QuitClick, null),
            ("Gaze", "mainroom.gaze", row.GazeClick, () => GazePointer.instance?.SwitchSelectionMode()),
            ("Pointer", "mainroom.pointer", row.PointerClick, () => links.Input?.SwitchLaserMode()),
            ("Monitor", "mainroom.monitor", row.MonitorClick, () => ShowDesktop(links, row.MonitorOn.value)),
            ("Camera", "camera.title", row.CameraClick, () => OpenCameraPage(links, row)),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, key, part, shell) = buttons[i];
            var o = b.Panel(name, content.Transform, new Vector2(width, 84), new Vector2(-size.X / 2 + gap + width / 2 + i * (width + gap), 0), item);
            o.Tag = InputRig.SelectionTag;
            var label = b.Label("Label", o.Transform, "", 20, TextAnchor.MiddleCenter);
            b.Add<LocalazableUIText>(label.Object, t => t.key = key);
            var button = b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>());
            button.OnClick.AddListener(part);
            if (name == "Feedback") button.OnClick.AddListener(b.Add<FeedbackButton>(o, f => (f.itemBack, f.text) = (o.Get<Image>(), label)).OnClickHandler);
            else if (name == "Quit") button.OnClick.AddListener(b.Add<ExitButton>(o, f => (f.itemBack, f.text) = (o.Get<Image>(), label)).OnClickHandler);
            else b.Add<ThemeElement>(o, e => (e.itemBack, e.text) = (o.Get<Image>(), label));
            if (shell is not null) button.OnClick.AddListener(shell);
            // A phone in a Cardboard viewer has no controller, so no laser.
            if (name == "Pointer") b.Add<HideOnHMD>(o, h => h.bHideOnCardboard = true);
            var state = name switch { "Gaze" => 0, "Pointer" => 1, "Monitor" => 2, _ => -1 };
            if (state >= 0)
            {
                var mark = b.Panel("On", o.Transform, new Vector2(width - 20, 6), new Vector2(0, -34), selected);
                b.Bind<VisibilityBoolBinding>(mark, row, state);
            }
        }
        // The row shows the live states whenever it opens; its own buttons then flip them with the shell's switches.
        row.OnShow += () =>
        {
            row.GazeOn.value = GazePointer.instance?.useGazeSelection ?? false;
            row.PointerOn.value = links.Input?.bUseLaser ?? false;
            row.MonitorOn.value = links.Carousel?.CurrentIndex == 2;
        };
        links.Carousel?.onSelectionChanged.AddListener(screen =>
        {
            if (screen <= (int)MainRoomSettingsUIWindow.Mode.Desktop) row.SetMode(screen);
        });
        return row;
    }

    /// <summary>The desktop's monitor screen, or back to the browser's.</summary>
    static void ShowDesktop(MainRoomLinks links, bool on)
    {
        if (on) links.Menu?.DesctopClick();
        else links.Menu?.BrowserClick();
    }

    /// <summary>The settings screen on its camera page (once the settings window has made its tabs, on its first show).</summary>
    static void OpenCameraPage(MainRoomLinks links, Behaviour runner)
    {
        links.Menu?.SettingsClick();
        if (links.Settings is { } settings && runner.Object.ActiveInHierarchy) links.Menu?.StartRoutine(SelectCameraTab(settings));
    }

    static IEnumerator SelectCameraTab(AppSettingsWindow settings)
    {
        for (var frames = 0; frames < 120; frames++)
        {
            if (settings.tabsPropertyList.value.OfType<SettingsWindowTab>().FirstOrDefault(t => t.title == "camera.title") is { } camera)
            {
                camera.selected = true;
                yield break;
            }
            yield return null;
        }
    }
}
