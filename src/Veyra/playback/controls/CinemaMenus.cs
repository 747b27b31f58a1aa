using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Library.Downloads;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls.Downloads;
using Veyra.Playback.Controls.Quality;
using Veyra.Playback.Controls.Subtitles;
using Veyra.Playback.Display;
using Veyra.Shell;
using Veyra.UI;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;
using ColorId = Veyra.UI.Theme.ColorTheme.ColorId;

namespace Veyra.Playback.Controls;

/// <summary>
/// The cinema mode's side menus, part of the theater: beside the flat or curved screen's right edge the quality and
/// download buttons of the compact layout with their windows; under the screen's lower edge the cinema subtitle line.
/// </summary>
public static class CinemaMenus
{
    /// <summary>The menus' canvas scale: they hang beside a screen about 13 m away.</summary>
    public const float MetresPerUnit = 0.012f;
    public static readonly Vector2 RightSize = new(320, 560);
    public static readonly Vector2 BottomSize = new(1100, 110);

    public static CinemaModeUIController Build(SceneBuilder b, Transform parent, Theater theater, DisplayController screen, SubtitlesController subtitles)
    {
        var icons = new PlayerIcons();
        var o = b.Object("Cinema Menus", parent);
        var controller = b.Add<CinemaModeUIController>(o, c =>
        {
            (c.displayController, c.subtitlesController, c.meshGenerator) = (screen, subtitles, screen.Get<CurvedMeshGenerator>());
        });
        var right = Menu(b, o.Transform, "Right Menu", RightSize, AdaptiveMenu.MenuPosition.Right, out var rightCanvas);
        var bottom = Menu(b, o.Transform, "Bottom Menu", BottomSize, AdaptiveMenu.MenuPosition.Bottom, out var bottomCanvas);
        (controller.menuRigth, controller.menuBottom) = (right, bottom);

        CompactButtons(b, rightCanvas, theater, subtitles, icons);

        var line = b.Label("Subtitles", bottomCanvas.Transform, fontSize: 52, alignment: TextAnchor.MiddleCenter);
        line.Color = Color.White;
        b.Add<SubtitlesUGUI>(line.Object, s => (s._text, s.controller) = (line, subtitles));
        return controller;
    }

    // A menu: its root goes onto the screen's edge and turns to the eye; the canvas beside it faces the eye as well.
    static AdaptiveMenu Menu(SceneBuilder b, Transform parent, string name, Vector2 size, AdaptiveMenu.MenuPosition position, out SceneObject canvas)
    {
        var o = b.Object(name, parent);
        var root = b.Object("Root", o.Transform);
        canvas = b.WorldCanvas(name + " Canvas", size, MetresPerUnit, root.Transform);
        // The root looks at the eye; a canvas shows its face along its own forward, so it is turned half round.
        canvas.Transform.LocalRotation = Rotation.Euler(0, 180, 0);
        var rect = canvas.RectTransform;
        var menu = b.Add<AdaptiveMenu>(o, m => (m.rootTransform, m.rectTransform, m.positionType) = (root.Transform, rect, position));
        o.SetActive(false);
        return menu;
    }

    // The compact layout's quality and download buttons, for an online video. Their windows are the two pages of
    // an animated carousel below them: a button brings its page in and sends the other one out.
    static void CompactButtons(SceneBuilder b, SceneObject canvas, Theater theater, SubtitlesController subtitles, PlayerIcons icons)
    {
        var pages = b.Add<AnimatedCarousel>(canvas);
        var qualityPage = Page(b, canvas, "Quality Page");
        var downloadPage = Page(b, canvas, "Download Page");
        var subtitlesPage = Page(b, canvas, "Subtitles Page");
        pages.carouselElements = [qualityPage, downloadPage, subtitlesPage];

        var qualityObject = CompactButton(b, canvas, "Quality", "ui.player.quality", 240);
        var quality = PlayerWindows.Quality(b, icons, qualityPage.Transform, new Vector2(0, -60), bindVisible: false, toggleRows: true);
        b.Add<PlayerQualityUIWindow>(quality.Object);
        quality.SetTheater(theater);
        quality.Object.SetActive(false);
        var showQuality = b.Add<QualityButtonUI>(qualityObject, q => q.qualityPanel = quality);
        qualityObject.Get<ButtonWithProvidedStates>()!.OnClick.AddListener(() =>
        {
            showQuality.ShowQualityPanel();
            pages.ShowElement(0);
        });
        // In this layout the window's object is its visibility: a pick or the pointer leaving puts it away.
        quality.OnHide += () => quality.Object.SetActive(false);
        quality.OnQualityClick += _ => quality.Object.SetActive(false);
        theater.OnLoadNewVideo += () =>
        {
            var video = theater.CurrentVideo;
            qualityObject.SetActive(MediaPlayerUI.HasQualityChoice(video));
            if (video != null) quality.SetSources(video);
        };

        var downloadObject = CompactButton(b, canvas, "Download", "common.download", 170);
        var older = b.Instantiate(PlayerDownloadWindowTemplates.OlderWindow, downloadPage.Transform);
        // The older window's small rows, grown to be read from the screen's distance and narrowed to fit the menu.
        older.Transform.LocalScale = new Vector3(1.8f);
        older.RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, RightSize.X / 1.8f - 10);
        older.RectTransform.Pivot = new Vector2(0.5f, 1);
        older.RectTransform.AnchoredPosition = new Vector2(0, 130);
        var olderWindow = older.Get<PlayerDownloadUIWindow>()!;
        downloadObject.Get<ButtonWithProvidedStates>()!.OnClick.AddListener(() =>
        {
            if (olderWindow.IsVisible()) olderWindow.Hide();
            else
            {
                olderWindow.Show();
                pages.ShowElement(1);
            }
        });
        older.SetActive(false);
        b.Add<PlayerDownloadsFiller>(canvas, f => (f.theater, f.olderWindow, f.downloadButton) = (theater, olderWindow, downloadObject));

        // Shown while the video can have subtitles, as the panel's own subtitles button.
        var subtitlesObject = CompactButton(b, canvas, "Subtitles", "ui.player.subtitles", 100);
        b.Add<SubtitlesButtonUI>(subtitlesObject, s => s.subtitlesController = subtitles);
        var subtitlesWindow = OlderSubtitlesWindow(b, subtitlesPage, subtitles);
        subtitlesObject.Get<ButtonWithProvidedStates>()!.OnClick.AddListener(() =>
        {
            if (subtitlesWindow.IsVisible()) subtitlesWindow.Hide();
            else
            {
                subtitlesWindow.Show();
                pages.ShowElement(2);
            }
        });
    }

    // The compact layout's subtitle window: the file in use (cropped to fit), On and Off, and a change button.
    static PlayerSubtitlesUIWindow OlderSubtitlesWindow(SceneBuilder b, CarouselElement page, SubtitlesController subtitles)
    {
        var o = PlayerWindows.WindowPanel(b, "Older Subtitles Window", page.Transform, new Vector2(300, 190), new Vector2(0, -40));
        var title = b.Label("Title", o.Transform, fontSize: 24, alignment: TextAnchor.MiddleCenter, size: new Vector2(280, 40));
        title.RectTransform.AnchoredPosition = new Vector2(0, 60);
        b.Add<ThemeElement>(title.Object, e => e.text = title);
        var cropped = b.Add<LimitedText>(title.Object);
        var switches = b.Panel("Switches", o.Transform, new Vector2(280, 50), new Vector2(0, 5));
        var enable = b.Add<CanvasGroup>(switches);
        var group = b.Add<ToggleGroup>(switches);
        var on = Choice(b, switches, "On", "common.on", -70, group);
        var off = Choice(b, switches, "Off", "common.off", 70, group);
        var change = PlayerWindows.TextButton(b, o, "Change", new Vector2(0, -60), new Vector2(280, 48), () => { });
        change.FontSize = 22;
        b.Add<LocalazableUIText>(change.Object, t => t.key = "ui.player.subtitles.change");
        var window = b.Add<PlayerSubtitlesUIWindow>(o, w =>
        {
            (w.subtitlesController, w.titleText, w.enablePanel, w.onToggle, w.offToggle) = (subtitles, cropped, enable, on, off);
            w.changeButton = change.Transform.Parent!.Object.Get<ButtonWithProvidedStates>();
        });
        on.OnValueChanged.AddListener(v => { if (v) window.OnSwitchModeHandler(true); });
        off.OnValueChanged.AddListener(v => { if (v) window.OnSwitchModeHandler(false); });
        window.changeButton!.OnClick.AddListener(window.OnChangeClickHandler);
        o.SetActive(false);
        return window;
    }

    static Toggle Choice(SceneBuilder b, SceneObject parent, string name, string key, float x, ToggleGroup group)
    {
        var o = b.Panel(name, parent.Transform, new Vector2(130, 48), new Vector2(x, 0));
        var back = b.Add<Image>(o);
        b.Add<ThemeElement>(o, e => e.itemBack = back);
        var check = b.Add<Image>(b.Fill("Check", o.Transform));
        var label = b.Label("Label", o.Transform, fontSize: 22, alignment: TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        var toggle = b.Add<Toggle>(o, t => (t.Checkmark, t.TargetGraphic, t.Group) = (check, back, group));
        b.Add<ThemeToggle>(o, t => (t.toggle, t.text) = (toggle, label));
        return toggle;
    }

    static SceneObject CompactButton(SceneBuilder b, SceneObject canvas, string name, string key, float y)
    {
        var label = PlayerWindows.TextButton(b, canvas, name, new Vector2(0, y), new Vector2(280, 60), () => { });
        label.FontSize = 26;
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        return label.Transform.Parent!.Object;
    }

    // A page of the carousel: it grows in from 90 % and fades in over a quarter of a second.
    static CarouselElement Page(SceneBuilder b, SceneObject canvas, string name)
    {
        var page = b.Fill(name, canvas.Transform);
        var group = b.Add<CanvasGroup>(page);
        var element = b.Add<CarouselElement>(page, e =>
            (e.animationTime, e.startScale, e.endScale, e.startAlpha, e.endAlpha, e.canvases) = (0.25f, 0.9f, 1, 0, 1, [group]));
        page.SetActive(false);
        return element;
    }
}
