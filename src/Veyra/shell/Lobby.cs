using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;

namespace Veyra.Shell;

/// <summary>The lobby room: the screens carousel and the objects that are shown only together with the lobby.</summary>
public class Lobby : Behaviour
{
    /// <summary>The screens by number; slot 4 is empty.</summary>
    public static readonly string?[] ScreenTitleKeys =
        ["lobby.screen.browser", "lobby.screen.media", "lobby.screen.desktop", "lobby.screen.shortcuts", null, "lobby.screen.settings"];
    /// <summary>Distance of the screens from the viewer.</summary>
    public const float ScreenDistance = 6;

    public CarouselWrapper? carousel;
    /// <summary>Objects shown only together with the lobby.</summary>
    public SceneObject[] exclusiveUi = [];

    /// <summary>Opens the lobby on the carousel's current screen ("LastScreen" the first time).</summary>
    public void Activate() => Activate(carousel?.CurrentIndex ?? 0);

    /// <summary>Shows that screen (animated only when the lobby is shown already), then the lobby and its own objects.</summary>
    public void Activate(int screenId)
    {
        var animation = Object.ActiveInHierarchy;
        carousel?.RequestScreen(screenId, animation);
        Object.SetActive(true);
        SetExclusiveUiEnabled(true);
    }

    /// <summary>Hides the lobby; its own objects keep their state.</summary>
    public void Deactivate() => Object.SetActive(false);

    public void SetExclusiveUiEnabled(bool isActive)
    {
        foreach (var o in exclusiveUi) o?.SetActive(isActive);
    }

    public void DeactivateExclusiveUiOnly() => SetExclusiveUiEnabled(false);

    /// <summary>The stored "LastScreen" (0 when none).</summary>
    public int GetLastScreen() => carousel?.GetLastScreen() ?? 0;

    /// <summary>
    /// The lobby as a template: one big screen per carousel slot ahead of the viewer (a plain panel with its title
    /// until the screen's own window is placed in it) and the tab row under them. Hidden until the navigator opens it.
    /// </summary>
    public static ObjectTemplate Template => new("Lobby", (b, parent) =>
    {
        var root = b.Object("Lobby", parent);
        var lobby = b.Add<Lobby>(root);
        var carouselObject = b.Object("Screens Carousel", root.Transform);
        var carousel = b.Add<CarouselWrapper>(carouselObject);
        var elements = new CarouselElement?[ScreenTitleKeys.Length];
        for (int i = 0; i < elements.Length; i++)
            if (ScreenTitleKeys[i] is { } key) elements[i] = Screen(b, carouselObject.Transform, i, key);
        carousel.carouselElements = elements;

        var tabs = TabRow(b, root.Transform, carousel);
        lobby.carousel = carousel;
        lobby.exclusiveUi = [tabs];
        root.SetActive(false);
        return root;
    });

    /// <summary>A screen's element: a world canvas with a window, shown as a plain titled panel.</summary>
    public static CarouselElement Screen(SceneBuilder b, Transform parent, int number, string titleKey)
    {
        // The element moves and scales its own object; the canvas below it keeps its metres-per-unit scale.
        var holder = b.Object($"Screen {number}", parent);
        var canvas = b.WorldCanvas($"Screen {number} Window", new Vector2(1600, 900), 0.004f, holder.Transform);
        var group = b.Add<CanvasGroup>(canvas);
        var back = b.Add<Image>(canvas, i => i.Color = new Color(0.1f, 0.11f, 0.14f, 0.9f));
        b.Add<UIWindow>(canvas);
        var title = b.Label("Title", canvas.Transform, "", 96, TextAnchor.MiddleCenter, new Vector2(1500, 200));
        b.Add<LocalazableUIText>(title.Object, t => t.key = titleKey);
        b.Add<ThemeElement>(canvas, e => (e.windowBack, e.text) = (back, title));
        var element = b.Add<CarouselElement>(holder, e =>
        {
            e.endPos = new Vector3(0, 0, ScreenDistance);
            e.startPos = new Vector3(0, 0, ScreenDistance + 1);
            e.canvases = [group];
            e.window = canvas;
        });
        holder.SetActive(false);
        return element;
    }

    /// <summary>
    /// Puts a window in a screen in place of its plain panel: the window's canvas (with a window component, and a canvas
    /// group the screen fades) becomes the screen's window.
    /// </summary>
    public static SceneObject HostWindow(SceneBuilder b, CarouselElement screen, ObjectTemplate window)
    {
        var made = b.Instantiate(window, screen.Transform);
        made.Transform.LocalPosition = Vector3.Zero;
        if (made.Get<IVeyraWindow>() == null) b.Add<UIWindow>(made);
        var group = made.Get<CanvasGroup>() ?? b.Add<CanvasGroup>(made);
        screen.window?.SetActive(false);
        screen.window = made;
        screen.canvases = [group];
        return made;
    }

    static SceneObject TabRow(SceneBuilder b, Transform parent, CarouselWrapper carousel)
    {
        var numbers = Enumerable.Range(0, ScreenTitleKeys.Length).Where(i => ScreenTitleKeys[i] != null).ToArray();
        const float width = 260, gap = 20;
        var size = new Vector2(numbers.Length * (width + gap) + gap, 90);
        // Above the screens and nearer than any of a page's viewports (a site's layout brings them up to 3 m close),
        // so that no page covers the tabs; it looks as large as it would at 3.7 m.
        const float distance = 2.9f, seenAt = 3.7f;
        var canvas = b.WorldCanvas("Screens Tabs", size, 0.003f * distance / seenAt, parent);
        canvas.Transform.LocalPosition = new Vector3(0, 1.8f, seenAt) * (distance / seenAt);
        var back = b.Add<Image>(canvas, i => i.Color = new Color(0.1f, 0.11f, 0.14f, 0.9f));
        b.Add<ThemeElement>(canvas, e => e.windowBack = back);
        var ui = b.Add<ScreensCarouselUI>(canvas, u => u.carousel = carousel);
        var group = b.Add<ToggleGroup>(canvas);
        var toggles = new Toggle?[ScreenTitleKeys.Length];
        for (int k = 0; k < numbers.Length; k++)
        {
            int number = numbers[k];
            var x = -size.X / 2 + gap + width / 2 + k * (width + gap);
            var tab = b.Panel($"Tab {number}", canvas.Transform, new Vector2(width, 60), new Vector2(x, 0), new Color(0.25f, 0.25f, 0.3f));
            var image = tab.Get<Image>()!;
            var label = b.Label("Label", tab.Transform, "", 30, TextAnchor.MiddleCenter);
            b.Add<LocalazableUIText>(label.Object, t => t.key = ScreenTitleKeys[number]!);
            var toggle = b.Add<Toggle>(tab, t => (t.TargetGraphic, t.Group) = (image, group));
            var look = b.Add<MainMenuButtonUI>(tab, m => (m.toggle, m.targetImage, m.text) = (toggle, image, label));
            toggle.OnValueChanged.AddListener(look.OnToggleValueChanged);
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on) ui.OnToggleClicked(number);
            });
            toggles[number] = toggle;
        }
        ui.toggles = toggles;
        carousel.onSelectionChanged.AddListener(ui.OnSelectionChanged);
        return canvas;
    }
}
