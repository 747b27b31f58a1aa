using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.Input.Help;
using Veyra.Input.Settings;
using Veyra.Shell.Settings;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;
using VRDevice = Veyra.Input.Help.HotkeysWindowContext.VRDevice;

namespace Veyra.Shell;

/// <summary>
/// The lobby's "Keyboard shortcuts" screen (1600 x 900 units): a help window with two tabs, the shortcuts (a
/// hotkeys window with a page per device: keyboard, mouse, gamepad, from <see cref="KeyTable"/>) and the input
/// settings (gaze selection with its dwell delay, and the laser).
/// </summary>
public static class HelpScreen
{
    public static readonly Vector2 Size = new(1600, 900);
    static readonly Color back = new(0.1f, 0.11f, 0.14f, 0.9f), item = new(0.22f, 0.23f, 0.28f), selected = new(0.25f, 0.45f, 0.85f);

    /// <summary>The pages the hotkeys window offers: the desktop's devices (the keyboard and mouse share a device kind).</summary>
    public static List<HotkeysWindowContext.HelpPageInfo> Pages =>
    [
        new(DevicePage(KeyDevice.Keyboard), KeyTable.TitleKey(KeyDevice.Keyboard), VRDevice.KeyboardAndMouse),
        new(DevicePage(KeyDevice.Mouse), KeyTable.TitleKey(KeyDevice.Mouse), VRDevice.KeyboardAndMouse),
        new(DevicePage(KeyDevice.Gamepad), KeyTable.TitleKey(KeyDevice.Gamepad), VRDevice.Xbox),
    ];

    /// <summary>The screen's window; the laser switch follows and drives the given ray owner.</summary>
    public static ObjectTemplate Template(InputController? inputController) => new("Shortcuts Window", (b, parent) =>
    {
        var root = b.WorldCanvas("Shortcuts Window", Size, 0.004f, parent);
        var background = b.Add<Image>(root, i => i.Color = back);
        b.Add<ThemeElement>(root, e => e.windowBack = background);
        var help = b.Add<HelpInputWindowUI>(root);

        var shortcuts = ShortcutsPage(b, root.Transform);
        var input = InputPage(b, root.Transform, inputController, help);
        help.pages = [shortcuts, input];
        help.tabs =
        [
            Tab(b, root.Transform, "Shortcuts Tab", "help.tab.shortcuts", new Vector2(-200, 390)),
            Tab(b, root.Transform, "Input Tab", "help.tab.input", new Vector2(200, 390)),
        ];
        return root;
    });

    static HelpTabButtonUI Tab(SceneBuilder b, Transform parent, string name, string key, Vector2 position)
    {
        var o = b.Panel(name, parent, new Vector2(360, 80), position, new Color(0, 0, 0, 0));
        var label = b.Label("Label", o.Transform, "", 40, TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        var line = b.Panel("Underline", o.Transform, new Vector2(300, 6), new Vector2(0, -38), selected);
        o.Tag = InputRig.SelectionTag;
        var button = b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>());
        var tab = b.Add<HelpTabButtonUI>(o, t => (t.text, t.bottomLine, t.button) = (label, line.Get<Image>(), button));
        button.OnClick.AddListener(tab.OnClickHandler);
        return tab;
    }

    /// <summary>The hotkeys window: the device tabs on the left, the device's page to their right.</summary>
    static UIWindow ShortcutsPage(SceneBuilder b, Transform parent)
    {
        var o = b.Panel("Shortcuts", parent, new Vector2(1500, 760), new Vector2(0, -50));
        var page = b.Add<UIWindow>(o);
        var hotkeys = b.Add<HotkeysWindowContext>(o, h => h.infos = Pages);
        var tabs = b.Panel("Devices", o.Transform, new Vector2(300, 300), new Vector2(-590, 210));
        b.ListView("Device List", tabs.Transform, new Vector2(300, 300), hotkeys, 200, DeviceTab, spacing: 8);
        var pages = b.Panel("Device Pages", o.Transform, new Vector2(1140, 740), new Vector2(170, 0));
        (hotkeys.tabsParentRectTransform, hotkeys.pagesParentRectTransform) = (tabs.RectTransform, pages.RectTransform);
        return page;
    }

    /// <summary>A device tab: its localized name; it shows the selection and grows under the pointer.</summary>
    public static readonly ObjectTemplate DeviceTab = UIBuild.RowTemplate<ListElementBehaviourContext>("Device Tab", 80, (b, view) =>
    {
        view.Object.Tag = InputRig.SelectionTag;
        var background = b.Add<Image>(view.Object, i => i.Color = item);
        b.Bind<ColorBoolBinding>(view.Object, view, ListElementContext.SelectedId, c => (c.m_normalColor, c.m_invertColor) = (selected, item));
        b.Add<Button>(view.Object, x => x.TargetGraphic = background).OnClick.AddListener(view.ButtonClickHandler);
        var edge = b.Panel("Edge", view.Transform, new Vector2(8, 80), new Vector2(-146, 0), Color.White);
        b.Add<DeviceButtonUI>(view.Object, d => (d.targetImage, d.normalScale, d.hoverScale) = (edge.Get<Image>(), 1, 1.05f));
        var title = b.Label("Title", view.Transform, "", 36, TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(30, 0);
        b.Add<LocalazableUIText>(title.Object);
        b.Bind<LocalizableTextBinding>(title.Object, view, HotkeysWindowTab.TitlePropertyId);
    });

    /// <summary>A device's page: a line per key of the table, the keys on the left and what they do on the right.</summary>
    public static ObjectTemplate DevicePage(KeyDevice device) => new(device + " Keys", (b, parent) =>
    {
        var o = b.Fill(device + " Keys", parent!);
        b.Add<UIWindow>(o);
        var y = 330f;
        foreach (var row in KeyTable.Of(device))
        {
            var line = b.Panel("Key Row", o.Transform, new Vector2(1140, 76), new Vector2(0, y), item.WithAlpha(0.5f));
            var keys = b.Label("Keys", line.Transform, "", 30, TextAnchor.MiddleLeft, new Vector2(480, 76));
            keys.RectTransform.AnchoredPosition = new Vector2(-310, 0);
            b.Add<LocalazableUIText>(keys.Object, t => (t.key, t.bBold) = (row.KeysKey, true));
            var action = b.Label("Action", line.Transform, "", 28, TextAnchor.MiddleLeft, new Vector2(600, 76));
            action.RectTransform.AnchoredPosition = new Vector2(260, 0);
            b.Add<LocalazableUIText>(action.Object, t => t.key = row.ActionKey);
            b.Add<ThemeElement>(line, e => e.text = action);
            y -= 88;
        }
        return o;
    });

    /// <summary>
    /// The input settings: gaze selection and, while it is on, its dwell delay; they take effect with Apply (or when
    /// the page is left), because gaze selection moves the pointer to the view's centre. The laser switches at once.
    /// </summary>
    static UIWindow InputPage(SceneBuilder b, Transform parent, InputController? inputController, HelpInputWindowUI help)
    {
        var o = b.Panel("Input Settings", parent, new Vector2(1500, 760), new Vector2(0, -50));
        var window = b.Add<InputSettingsUIWindow>(o);
        Caption(b, o.Transform, "settings.gaze", new Vector2(-420, 280));
        var gaze = CheckBox(b, o.Transform, "Gaze", new Vector2(85, 280));
        var note = b.Label("Gaze Note", o.Transform, "", 26, TextAnchor.UpperLeft, new Vector2(1200, 70));
        note.RectTransform.AnchoredPosition = new Vector2(0, 200);
        note.Color = new Color(1, 1, 1, 0.7f);
        b.Add<LocalazableUIText>(note.Object, t => t.key = "input.gaze.note");

        var delays = b.Panel("Delays", o.Transform, new Vector2(1300, 90), new Vector2(0, 90));
        Caption(b, delays.Transform, "input.delay", new Vector2(-420, 0));
        var group = b.Add<ToggleGroup>(delays, g => g.AllowSwitchOff = true);
        var toggles = new Toggle[InputSettingsUIWindow.Delays.Length];
        for (var i = 0; i < toggles.Length; i++)
        {
            toggles[i] = Choice(b, delays.Transform, $"Delay {InputSettingsUIWindow.Delays[i]:0.0}", $"input.delay.{i}", new Vector2(50 + i * 220, 0), new Vector2(200, 70));
            toggles[i].Group = group;
        }

        // A phone in a Cardboard viewer has no controller, so no laser.
        var laser = b.Panel("Laser Row", o.Transform, new Vector2(1300, 80), new Vector2(0, -60));
        b.Add<HideOnHMD>(laser, h => h.bHideOnCardboard = true);
        Caption(b, laser.Transform, "menu.laser", new Vector2(-420, 0));
        LaserSwitch(b, laser.Transform, inputController, new Vector2(150, 0));

        var apply = b.Panel("Apply", o.Transform, new Vector2(300, 80), new Vector2(0, -260), selected);
        apply.Tag = InputRig.SelectionTag;
        var label = b.Label("Label", apply.Transform, "", 34, TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(label.Object, t => t.key = "input.apply");
        // Apply stores and closes the settings; the help window then shows its tab again, filled from what was stored.
        var button = b.Add<Button>(apply, x => x.TargetGraphic = apply.Get<Image>());
        button.OnClick.AddListener(window.OnClose);
        button.OnClick.AddListener(help.Show);

        (window.useViewToggle, window.delayTogglesPanel, window.delayToggles, window.delayTogglesGroup) = (gaze, delays, toggles, group);
        return window;
    }

    static void Caption(SceneBuilder b, Transform parent, string key, Vector2 position)
    {
        var caption = b.Label("Caption", parent, "", 34, TextAnchor.MiddleLeft, new Vector2(400, 70));
        caption.RectTransform.AnchoredPosition = position;
        b.Add<LocalazableUIText>(caption.Object, t => t.key = key);
        b.Add<ThemeElement>(caption.Object, e => e.text = caption);
    }

    /// <summary>A toggle that shows the selection colour while on, with a localized caption.</summary>
    static Toggle Choice(SceneBuilder b, Transform parent, string name, string key, Vector2 position, Vector2 size)
    {
        var o = b.Panel(name, parent, size, position, item);
        o.Tag = InputRig.SelectionTag;
        var check = b.Add<Image>(b.Fill("Check", o.Transform), i => (i.Color, i.RaycastTarget) = (selected, false));
        var label = b.Label("Label", o.Transform, "", 30, TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        return b.Add<Toggle>(o, t => { t.TargetGraphic = o.Get<Image>(); t.Checkmark = check; });
    }

    /// <summary>A square that shows a check mark while on.</summary>
    static Toggle CheckBox(SceneBuilder b, Transform parent, string name, Vector2 position)
    {
        var o = b.Panel(name, parent, new Vector2(70, 70), position, item);
        o.Tag = InputRig.SelectionTag;
        var check = b.Label("Check", o.Transform, "✓", 52, TextAnchor.MiddleCenter);
        return b.Add<Toggle>(o, t => { t.TargetGraphic = o.Get<Image>(); t.Checkmark = check; });
    }

    /// <summary>The laser's pill: on and off in the theme's colours, following the ray owner.</summary>
    static LaserToggleUI LaserSwitch(SceneBuilder b, Transform parent, InputController? inputController, Vector2 position)
    {
        var o = b.Panel("Laser", parent, new Vector2(200, 70), position, item);
        o.Tag = InputRig.SelectionTag;
        var label = b.Label("Label", o.Transform, "", 30, TextAnchor.MiddleCenter);
        var button = b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>());
        var pill = b.Add<LaserToggleUI>(o, t => (t.inputController, t.button, t.label, t.pillBackground) = (inputController, button, label, o.Get<Image>()));
        button.OnClick.AddListener(pill.OnClickHandler);
        return pill;
    }
}
