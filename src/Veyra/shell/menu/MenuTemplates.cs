using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Shell.StatusBar;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Shell.Menu;

/// <summary>The main menu, its app menu and the pill as world-space panels built in code.</summary>
public static class MenuTemplates
{
    static readonly Color back = new(0.1f, 0.11f, 0.14f, 0.92f), item = new(0.22f, 0.23f, 0.28f), selected = new(0.25f, 0.45f, 0.85f);

    /// <summary>
    /// The main menu's root (placed and turned by the menu) with the top panel: back and forward, the three
    /// tabs, recenter with its hold-to-confirm fill, more, the close-video control shown in the theater, and the
    /// battery meter above its right end; the app menu is made beside it by its injector, the pill below it.
    /// </summary>
    public static ObjectTemplate MainMenu => new("Main Menu", (b, parent) =>
    {
        var root = b.Object("Main Menu", parent);
        var drag = b.Add<TransformDragHelper>(root);
        var menu = b.Add<MainMenuUIWindow>(root);
        var panel = b.WorldCanvas("Top Panel", new Vector2(640, 100), 0.004f, root.Transform);
        b.Bind<VisibilityBoolBinding>(panel, menu, UIWindowContext.VisibleId);
        b.Bind<RectSizeBinding>(panel, menu, MainMenuUIWindow.PanelSizeId, r => r.useY = false);
        var background = b.Add<Image>(panel, i => i.Color = back);
        b.Add<ThemeElement>(panel, e => e.windowBack = background);
        menu.barCanvases.Add(panel.RectTransform);

        var backButton = Button(b, panel.Transform, "Back", "<", new Vector2(-285, 0), new Vector2(60, 60), menu.GoBack);
        b.Add<CanvasGroup>(backButton);
        b.Bind<CanvasGroupBoolBinding>(backButton, menu, MainMenuUIWindow.CanGoBackId);
        var forwardButton = Button(b, panel.Transform, "Forward", ">", new Vector2(-220, 0), new Vector2(60, 60), menu.GoForward);
        b.Add<CanvasGroup>(forwardButton);
        b.Bind<CanvasGroupBoolBinding>(forwardButton, menu, MainMenuUIWindow.CanGoForwardId);
        var tabs = new (string Key, Action Click)[] { ("menu.browser", menu.BrowserClick), ("menu.media", menu.MediaClick), ("menu.desktop", menu.DesctopClick) };
        for (int i = 0; i < tabs.Length; i++)
        {
            var tab = LocalizedButton(b, panel.Transform, $"Tab {i}", tabs[i].Key, new Vector2(-134 + i * 108, 0), new Vector2(102, 60), tabs[i].Click, themed: false);
            var index = i;
            b.Bind<DoubleThemeColorIntBinding>(tab, menu, MainMenuUIWindow.SelectedTabId, c => (c.m_value, c.m_normalThemeColorId, c.m_invertThemeColorId) =
                ($"{index}", ColorTheme.ColorId.Selection, ColorTheme.ColorId.ItemBack));
            b.Bind<DoubleThemeColorIntBinding>(tab.Transform.GetChild(0).Object, menu, MainMenuUIWindow.SelectedTabId, c => (c.m_value, c.m_normalThemeColorId, c.m_invertThemeColorId) =
                ($"{index}", ColorTheme.ColorId.SelectionFont, ColorTheme.ColorId.Font));
        }
        var recenter = LocalizedButton(b, panel.Transform, "Recenter", "menu.recenter", new Vector2(175, 0), new Vector2(72, 60), menu.RecenterClick);
        menu.loadIcon = LoadIcon(b, root.Transform, new Vector2(175, 0));
        LocalizedButton(b, panel.Transform, "More", "menu.more", new Vector2(255, 0), new Vector2(72, 60), menu.MoreClick);
        var close = LocalizedButton(b, panel.Transform, "Close Video", "menu.closevideo", new Vector2(330, 0), new Vector2(70, 60),
            () => (menu.session ??= Session.SessionController.instance)?.ExitToLobby(-1));
        b.Bind<VisibilityBoolBinding>(close, menu, MainMenuUIWindow.CloseVideoVisibleId);
        DragHandle(b, root, menu, drag);

        // The battery meter rides above the panel's right end on a canvas of its own.
        var status = b.WorldCanvas("Battery", new Vector2(120, 44), 0.004f, root.Transform);
        status.Transform.LocalPosition = new Vector3(255 * 0.004f, 0.3f, 0);
        menu.barCanvases.Add(status.RectTransform);
        // A phone's battery: the Windows build has none to show; this build keeps it.
        b.Add<Veyra.Input.HideOnOS>(status, h => h.hideOn = Veyra.Input.HideOnOS.HideOn.Win);
        b.Bind<VisibilityBoolBinding>(status, menu, UIWindowContext.VisibleId);
        menu.batteryMeterPrefab = InfoBar.BatteryMeterTemplate;
        menu.batteryMeterParent = status.Transform;

        // The status bar rides above the panel's left end: the clock and the Wi-Fi meter (the battery is the menu's own, above its right end).
        var bar = b.WorldCanvas("Status Bar", new Vector2(160, 44), 0.004f, root.Transform);
        bar.Transform.LocalPosition = new Vector3(-240 * 0.004f, 0.3f, 0);
        menu.barCanvases.Add(bar.RectTransform);
        b.Add<HorizontalLayoutGroup>(bar, g =>
        {
            g.Spacing = 8;
            g.ChildAlignment = TextAnchor.MiddleLeft;
            g.ControlChildWidth = false;
            g.ControlChildHeight = false;
            g.ChildForceExpandWidth = false;
        });
        b.Add<InfoBar>(bar, i => (i.clockTemplate, i.wifiMeterTemplate) = (InfoBar.ClockTemplate, InfoBar.WifiMeterTemplate));
        b.Bind<VisibilityBoolBinding>(bar, menu, UIWindowContext.VisibleId);

        var pill = b.WorldCanvas("Pill", new Vector2(120, 36), 0.004f, root.Transform);
        pill.Transform.LocalPosition = new Vector3(0, -0.35f, 0);
        b.Add<Image>(pill, i => i.Color = selected);
        b.Add<BluePillButton>(pill);
        b.Add<Button>(pill).OnClick.AddListener(menu.Show);
        b.Bind<VisibilityBoolBinding>(pill, menu, MainMenuUIWindow.PillVisibleId);

        (menu.mainTransform, menu.dragHelper) = (root.Transform, drag);
        menu.menuTop = 0.3f + 44 * 0.004f / 2;
        return root;
    });

    /// <summary>The app menu without a lights switch to follow (its lights row shows off).</summary>
    public static ObjectTemplate AppMenu => AppMenuWith(null);

    /// <summary>
    /// The app menu: the gaze, private-mode and laser switches, the room lights' switch of the given controller,
    /// then shortcuts, settings, feedback, quit and close.
    /// </summary>
    public static ObjectTemplate AppMenuWith(LightsController? lights) => new("App Menu", (b, parent) =>
    {
        var root = b.Object("App Menu", parent);
        // Beside the more button as seen from the eye, but at half the distance and half the size: its upper rows
        // rise into the view of the browser's page, which orbits nearer (4 m) than the menu (5.3 m) and would
        // hide them. The same look from the eye, in front of every screen.
        const float nearer = 0.5f;
        var beside = new Vector3(1.95f, 0.72f, 0);
        var menuDistance = MainMenuUIWindow.HomePosition.Length();
        root.Transform.LocalPosition = beside * nearer + new Vector3(0, 0, (nearer - 1) * menuDistance);
        root.Transform.LocalScale = new Vector3(nearer);
        var menu = b.Add<AppMenuUIWindow>(root);
        var panel = b.WorldCanvas("App Menu Panel", new Vector2(320, 512), 0.004f, root.Transform);
        b.Bind<VisibilityBoolBinding>(panel, menu, UIWindowContext.VisibleId);
        var background = b.Add<Image>(panel, i => i.Color = back);
        b.Add<ThemeElement>(panel, e => e.windowBack = background);
        float y = 216;
        Switch(b, panel.Transform, "Gaze", "settings.gaze", y, menu, AppMenuUIWindow.GazeOnId, menu.GazeClick);
        Switch(b, panel.Transform, "Private Mode", "menu.privatemode", y -= 52, menu, AppMenuUIWindow.PrivateModeOnId, menu.PrivateModeClick);
        Switch(b, panel.Transform, "Laser", "menu.laser", y -= 52, menu, AppMenuUIWindow.LaserOnId, menu.LaserClick);
        // A phone in a Cardboard viewer has no controller, so no laser.
        b.Add<Veyra.Input.HideOnHMD>(panel.Transform.Find("Laser")!.Object, h => h.bHideOnCardboard = true);
        LightsSwitch(b, panel.Transform, lights, y -= 52);
        foreach (var (name, key, click) in new (string, string, Action)[]
        {
            ("Shortcuts", "menu.shortcuts", menu.KeyboardShortcutsClick), ("Settings", "menu.settings", menu.SettingsClick),
            ("Feedback", "menu.feedback", menu.FeedbackClick), ("Quit", "mainroom.topmenu.quitbutton", menu.QuitClick),
            ("Close", "common.close", menu.CloseClick),
        })
            LocalizedButton(b, panel.Transform, name, key, new Vector2(0, y -= 52), new Vector2(290, 44), click);
        return root;
    });

    /// <summary>The room lights' row: its title and a pill that reads on or off and switches the lights (stored).</summary>
    public static LightsToggleUI LightsSwitch(SceneBuilder b, Transform parent, LightsController? lights, float y)
    {
        var row = b.Panel("Lights", parent, new Vector2(290, 44), new Vector2(0, y));
        var label = b.Label("Label", row.Transform, "", 22, TextAnchor.MiddleLeft, new Vector2(190, 44));
        label.RectTransform.AnchoredPosition = new Vector2(-50, 0);
        b.Add<LocalazableUIText>(label.Object, t => t.key = "settings.lights");
        b.Add<ThemeElement>(label.Object, e => e.text = label);
        var pill = b.Panel("Switch", row.Transform, new Vector2(100, 32), new Vector2(95, 0), item);
        var state = b.Label("State", pill.Transform, "", 18, TextAnchor.MiddleCenter);
        var button = b.Add<Button>(pill, x => x.TargetGraphic = pill.Get<Image>());
        var toggle = b.Add<LightsToggleUI>(pill, t => (t.lightsController, t.button, t.label, t.pillBackground) = (lights, button, state, pill.Get<Image>()));
        button.OnClick.AddListener(toggle.OnClickHandler);
        return toggle;
    }

    /// <summary>
    /// A row with its title and a switch that takes the selected colour while its bool property is on; its knob
    /// sits right while on. The gaze switch's knob is placed by the menu's selector position instead.
    /// </summary>
    static void Switch(SceneBuilder b, Transform parent, string name, string key, float y, AppMenuUIWindow menu, int onId, Action click)
    {
        var row = b.Panel(name, parent, new Vector2(290, 44), new Vector2(0, y));
        var label = b.Label("Label", row.Transform, "", 22, TextAnchor.MiddleLeft, new Vector2(190, 44));
        label.RectTransform.AnchoredPosition = new Vector2(-50, 0);
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        b.Add<ThemeElement>(label.Object, e => e.text = label);
        var track = b.Panel("Switch", row.Transform, new Vector2(100, 32), new Vector2(95, 0), item);
        b.Bind<ColorBoolBinding>(track, menu, onId, c => (c.m_normalColor, c.m_invertColor) = (selected, item));
        b.Add<Button>(track, x => x.TargetGraphic = track.Get<Image>()).OnClick.AddListener(click);
        if (onId == AppMenuUIWindow.GazeOnId)
        {
            var knob = Knob(b, track.Transform, 60);
            b.Bind<RectTransformPositionBinding>(knob, menu, AppMenuUIWindow.GazeSelectorPositionId);
            return;
        }
        b.Bind<VisibilityBoolBinding>(Knob(b, track.Transform, 76), menu, onId);
        b.Bind<VisibilityBoolBinding>(Knob(b, track.Transform, 24), menu, onId, v => v.m_invert = true);
    }

    /// <summary>A switch knob whose position counts from the track's left end.</summary>
    static SceneObject Knob(SceneBuilder b, Transform track, float x)
    {
        var knob = b.Panel("Knob", track, new Vector2(26, 26), Vector2.Zero, Color.White);
        var r = knob.RectTransform;
        r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
        r.AnchoredPosition = new Vector2(x, 0);
        return knob;
    }

    /// <summary>A button on the theme's item colour with its caption in the font colour, unless the caller colours it.</summary>
    // The grip above the panel's middle, between the status bar and the battery, on a canvas of its own: a press
    // picks the menu up and it follows the pointer on its sphere around the viewer until the button is let go (after
    // a quick click, until the next release).
    static void DragHandle(SceneBuilder b, SceneObject root, MainMenuUIWindow menu, TransformDragHelper drag)
    {
        var canvas = b.WorldCanvas("Grip", new Vector2(90, 44), 0.004f, root.Transform);
        canvas.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        b.Bind<VisibilityBoolBinding>(canvas, menu, UIWindowContext.VisibleId);
        menu.barCanvases.Add(canvas.RectTransform);
        var handle = b.Panel("Drag Handle", canvas.Transform, new Vector2(90, 44), Vector2.Zero, item);
        var grip = handle.Get<Image>()!;
        // The player panel's grip: three bars.
        b.Add<Image>(b.Fill("Grip", handle.Transform, 6), i => (i.Sprite, i.PreserveAspect, i.RaycastTarget) = (new Veyra.UI.PlayerIcons().Grip, true, false));
        b.Add<ThemeElement>(handle, e => e.itemBack = grip);
        b.Add<Button>(handle, x => x.TargetGraphic = grip);
        b.Add<UIDragDropButton>(handle, d => (d.dragHelper, d.buttonImage) = (drag, grip));
    }

    static SceneObject Button(SceneBuilder b, Transform parent, string name, string text, Vector2 position, Vector2 size, Action click, bool themed = true)
    {
        var o = b.Panel(name, parent, size, position, item);
        b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>()).OnClick.AddListener(click);
        var label = b.Label("Label", o.Transform, text, 30, TextAnchor.MiddleCenter);
        if (themed) b.Add<ThemeElement>(o, e => (e.itemBack, e.text) = (o.Get<Image>(), label));
        return o;
    }

    static SceneObject LocalizedButton(SceneBuilder b, Transform parent, string name, string key, Vector2 position, Vector2 size, Action click, bool themed = true)
    {
        var o = Button(b, parent, name, "", position, size, click, themed);
        var label = o.Transform.GetChild(0).Object.Get<Text>()!;
        label.FontSize = 20;
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        return o;
    }

    /// <summary>The recenter button's fill: a small canvas over the button, shown only while the hold runs.</summary>
    static VRLoadIcon LoadIcon(SceneBuilder b, Transform root, Vector2 position)
    {
        var o = b.WorldCanvas("Hold", new Vector2(72, 60), 0.004f, root);
        o.Transform.LocalPosition = new Vector3(position.X * 0.004f, position.Y * 0.004f, -0.01f);
        var canvas = o.Get<Canvas>()!;
        var fill = b.Add<Image>(b.Fill("Fill", o.Transform, 4), i =>
        {
            i.Color = selected.WithAlpha(0.8f);
            i.Type = ImageType.Filled;
            i.Fill = FillMethod.Horizontal;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });
        canvas.Enabled = false;
        return b.Add<VRLoadIcon>(o, i => (i.canvas, i.fillImage) = (canvas, fill));
    }
}
