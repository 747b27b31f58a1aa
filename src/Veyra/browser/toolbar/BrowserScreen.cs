using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Browser.Banners;
using Veyra.Browser.History;
using Veyra.Browser.Icons;
using Veyra.Browser.Render;
using Veyra.Input;
using Veyra.Playback.Cinema;
using Veyra.Session;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.Widgets;

namespace Veyra.Browser.Toolbar;

/// <summary>
/// The browser as the lobby shows it: the browser object with its history, icons and site launcher, the toolbar
/// below the page with the history list above it, the play-in-player button on pages of the public video site,
/// and the banner with the ad placement beside the page.
/// </summary>
public static class BrowserScreen
{
    // Seen from the eye the bar stands in the strip below the main menu and above the window's bottom edge; it stands
    // nearer than any viewport of the page (at most 3 m away), so the history list it opens over the page is in front of it.
    private const float ToolbarDistance = 2.9f, SeenAt = 6.4f;
    /// <summary>Where the toolbar stands.</summary>
    public static readonly Vector3 ToolbarPosition = new Vector3(0, -3.45f, SeenAt) * (ToolbarDistance / SeenAt);
    public static readonly Vector2 ToolbarSize = new(1200, 96);
    /// <summary>The toolbar's canvas also holds the history list above the bar (a canvas draws only inside its own rectangle).</summary>
    public const float CanvasHeight = 860;
    /// <summary>The history list stands right of the bar's middle, clear of the keyboard that editing the address shows above the bar.</summary>
    public const float HistorySide = 920;
    public const float CanvasWidth = 2 * (HistorySide + 280);
    public const float ToolbarScale = 0.0036f * (ToolbarDistance / SeenAt);
    static readonly Color barBack = new(0.1f, 0.11f, 0.14f, 0.95f);
    static readonly Color buttonBack = new(1, 1, 1, 0.08f);

    /// <summary>Builds the browser under <paramref name="parent"/>; the theater bridge only with a theater.</summary>
    public static SceneObject Build(SceneBuilder b, Transform? parent, Theater? theater = null)
    {
        var browserObject = BrowserTemplate.Build(b, parent, theater);
        var browser = browserObject.Get<WebBrowser>()!;
        var historyManager = b.Add<BrowserHistoryManager>(browserObject);
        b.Add<BrowserFaviconLoader>(browserObject, f => f.browser = browser);
        b.Add<SiteLauncher>(browserObject, l => (l.webBrowser, l.isCurvedByDefault) = (browser, true));
        Toolbar(b, browserObject.Transform, browser, historyManager);
        Banner(b, browserObject.Transform, browser);
        return browserObject;
    }

    /// <summary>The toolbar window with its history list; the window is shown.</summary>
    public static BrowserUIWindow Toolbar(SceneBuilder b, Transform parent, WebBrowser browser, BrowserHistoryManager historyManager)
    {
        var sprites = new Sprites();
        var canvas = b.WorldCanvas("Browser Toolbar", new Vector2(CanvasWidth, CanvasHeight), ToolbarScale, parent);
        float barCentre = -CanvasHeight / 2 + ToolbarSize.Y / 2;
        canvas.Transform.LocalPosition = ToolbarPosition - new Vector3(0, barCentre * ToolbarScale, 0);
        var bar = b.Panel("Bar", canvas.Transform, ToolbarSize, new Vector2(0, barCentre), barBack);
        var window = b.Add<BrowserUIWindow>(canvas, w =>
        {
            w.webBrowser = browser;
            w.reload = sprites.Reload;
            w.stop = sprites.Stop;
            w.clear = sprites.Clear;
            w.pluginOn = sprites.PluginOn;
            w.pluginOff = sprites.PluginOff;
        });
        b.Bind<VisibilityBoolBinding>(canvas, window, UIWindowContext.VisibleId);
        window.Show();

        float x = -ToolbarSize.X / 2 + 50;
        var back = IconButton(b, bar, "Back", x, sprites.Back, window.GoBack);
        b.Bind<CanvasGroupBoolBinding>(back, window, BrowserUIWindow.CanGoBackId);
        var forward = IconButton(b, bar, "Forward", x += 90, sprites.Forward, window.GoForward);
        b.Bind<CanvasGroupBoolBinding>(forward, window, BrowserUIWindow.CanGoForwardId);
        var reload = IconButton(b, bar, "Reload", x += 90, null, window.ReloadOrStop);
        b.Bind<ImageSpriteBinding>(reload.Transform.GetChild(0).Object, window, BrowserUIWindow.ReloadOrStopId);
        window.reloadButtonBack = reload;
        reload.Tag = BrowserUIWindow.SelectableTag;

        var siteIcon = b.Panel("Site Icon", bar.Transform, new Vector2(56, 56), new Vector2(x += 80, 0));
        b.Add<Image>(siteIcon, i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        b.Bind<ImageSpriteBinding>(siteIcon, window, BrowserUIWindow.IconId);

        float fieldWidth = 640;
        var field = b.Panel("Address", bar.Transform, new Vector2(fieldWidth, 64), new Vector2(x + 40 + fieldWidth / 2, 0), new Color(1, 1, 1, 0.12f));
        var fieldText = b.Label("Text", field.Transform, "", 30, TextAnchor.MiddleLeft);
        fieldText.RectTransform.OffsetMin = new Vector2(16, 0);
        fieldText.Color = Color.White;
        // One line, whatever the address's length: a long one runs on past the field's edge, which cuts it off.
        fieldText.HorizontalOverflow = HorizontalWrap.Overflow;
        b.Add<RectMask>(field);
        var input = b.Add<VirtualKeyboardInputField>(field, f => f.TextComponent = fieldText);
        b.Bind<TextBinding>(field, window, BrowserUIWindow.TitleId);
        input.m_OnSelect.AddListener(() => { if (window.IsDefaultPosition) window.JumpOnCenter(); });
        input.m_OnEnter.AddListener(window.OpenUrl);
        window.input = input;
        window.buttonImage = b.Add<Image>(b.Fill("Hint", field.Transform), i => { i.Color = new Color(1, 1, 1, 0.04f); i.RaycastTarget = false; }).Object;

        x += 40 + fieldWidth + 50;
        var clear = IconButton(b, bar, "Clear", x, sprites.Clear, window.ClearUrl);
        b.Bind<VisibilityBoolBinding>(clear, window, BrowserUIWindow.IsClearOnId);
        var plugin = IconButton(b, bar, "Plugin", x += 90, null, window.PluginClick);
        b.Bind<ImageSpriteBinding>(plugin.Transform.GetChild(0).Object, window, BrowserUIWindow.PluginIconId);
        var play = IconButton(b, bar, "Play In Player", x += 90, sprites.Play, null);
        b.Add<UIPlayUrlInVeyraPlayerButton>(play, p => (p.webBrowser, p.button) = (browser, play.Get<Button>()));
        b.Add<URLBasedUIElementYouTube>(canvas, u => (u.webBrowser, u.element, u.showsInRooms) = (browser, play, Navigator.Room.Lobby));

        var progress = b.Panel("Progress", bar.Transform, new Vector2(ToolbarSize.X, 6), new Vector2(0, -ToolbarSize.Y / 2 + 3));
        b.Add<Image>(progress, i => { i.Color = new Color(0.3f, 0.6f, 1, 1); i.Type = ImageType.Filled; i.Fill = FillMethod.Horizontal; i.RaycastTarget = false; });
        b.Bind<ImageFillAmountBinding>(progress, window, BrowserUIWindow.LoadProgressId);

        window.history = HistoryList(b, bar.Transform, historyManager, sprites.Edit, sprites.Done);
        return window;
    }

    static readonly ObjectTemplate historyRow = UIBuild.RowTemplate<ListElementBehaviourContext>("Site", 64, (b, view) =>
    {
        var back = b.Add<Image>(view.Object, i => i.Color = buttonBack);
        var icon = b.Panel("Icon", view.Transform, new Vector2(44, 44), new Vector2(-210, 0));
        b.Add<Image>(icon, i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        b.BindRow<ImageSpriteBinding>(icon, HistoryListElementContext.IconId);
        var title = b.Label("Title", view.Transform, fontSize: 26, alignment: TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(80, 0);
        title.Color = Color.White;
        b.BindRow<TextBinding>(title.Object, HistoryListElementContext.TitleId);
        var remove = b.Label("Remove", view.Transform, "x", 30, TextAnchor.MiddleRight);
        remove.RectTransform.OffsetMax = new Vector2(-20, 0);
        remove.Color = new Color(1, 0.4f, 0.4f, 1);
        b.BindRow<VisibilityBoolBinding>(remove.Object, HistoryListElementContext.CanBeDeletedId);
        b.Add<Button>(view.Object, x => x.TargetGraphic = back).OnClick.AddListener(view.ButtonClickHandler);
    });

    /// <summary>The list of the most visited sites, above the toolbar; hidden until shown.</summary>
    static HistoryWindow HistoryList(SceneBuilder b, Transform toolbar, BrowserHistoryManager historyManager, Sprite editSprite, Sprite doneSprite)
    {
        var side = b.Panel("History Side", toolbar, new Vector2(520, 720), new Vector2(HistorySide, 0));
        var o = b.Panel("History", side.Transform, new Vector2(520, 720), new Vector2(HistoryWindow.VRPosition.X, HistoryWindow.VRPosition.Y), barBack);
        var window = b.Add<HistoryWindow>(o, w =>
        {
            w.historyManager = historyManager;
            w.editSprite = editSprite;
            w.doneSprite = doneSprite;
        });
        b.Bind<VisibilityBoolBinding>(o, window, UIWindowContext.VisibleId);
        b.Bind<PositionBinding>(o, window, HistoryWindow.PositionId, p => p.useLocalPosition = true);
        var edit = b.Panel("Edit", o.Transform, new Vector2(200, 50), new Vector2(150, 325), buttonBack);
        b.Add<Button>(edit, x => x.TargetGraphic = edit.Get<Image>()).OnClick.AddListener(window.OnEditModeClick);
        var editIcon = b.Panel("Icon", edit.Transform, new Vector2(36, 36), new Vector2(-70, 0));
        b.Add<Image>(editIcon, i => i.RaycastTarget = false);
        b.Bind<ImageSpriteBinding>(editIcon, window, HistoryWindow.EditModeSpriteId);
        var editText = b.Label("Text", edit.Transform, "", 24, TextAnchor.MiddleCenter);
        editText.Color = Color.White;
        b.Bind<TextBinding>(editText.Object, window, HistoryWindow.EditModeTextId);
        b.ListView("Sites", o.Transform, new Vector2(500, 640), window, 0, historyRow, position: new Vector2(0, -30), spacing: 2);
        // Left active: its visibility binding hides it on the first frame and shows it with the window.
        return window;
    }

    static readonly ObjectTemplate engineRow = UIBuild.RowTemplate<ListElementBehaviourContext>("Engine", 40, (b, view) =>
    {
        var back = b.Add<Image>(view.Object, i => i.Color = buttonBack);
        var mark = b.Add<Image>(b.Fill("Selected", view.Transform), i => { i.Color = new Color(0.2f, 0.45f, 0.9f, 1); i.RaycastTarget = false; });
        b.BindRow<GraphicVisibilityBoolBinding>(mark.Object, ListElementContext.SelectedId);
        var title = b.Label("Title", view.Transform, fontSize: 22, alignment: TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(16, 0);
        title.Color = Color.White;
        b.BindRow<TextBinding>(title.Object, SearchEngineButton.TitlePropertyId);
        b.Add<Button>(view.Object, x => x.TargetGraphic = back).OnClick.AddListener(view.ButtonClickHandler);
    });

    /// <summary>The search engine chooser for the settings page: its rows in a scroll area sized by the row count.</summary>
    public static SearchEngineUIWindowContext SearchEngines(SceneBuilder b, Transform parent)
    {
        var o = b.Panel("Search Engines", parent, new Vector2(320, 300), Vector2.Zero, barBack);
        var window = b.Add<SearchEngineUIWindowContext>(o);
        var list = b.ListView("Rows", o.Transform, new Vector2(300, 290), window, 0, engineRow);
        window.scrollRect = list.Get<ScrollRect>();
        window.layout = b.Add<LayoutElement>(list.Object);
        return window;
    }

    /// <summary>The banner to the right of the page and the ad placement below it.</summary>
    static void Banner(SceneBuilder b, Transform parent, WebBrowser browser)
    {
        var o = b.Object("Banner", parent);
        o.Transform.LocalPosition = new Vector3(3.9f, 0, 2.6f);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // Blended, so that the banner's alpha hides it: until a banner arrives it is fully transparent (an opaque
        // material drew it as a plain white rectangle in front of the lobby's pillar).
        var material = new Material(BuiltinShaders.UnlitTransparent) { Name = "Banner", Color = new Color(1, 1, 1, 0) };
        b.Add<MeshFilter>(o, f => f.SharedMesh = Primitives.Quad(1.6f, 0.9f));
        var mesh = b.Add<MeshRenderer>(o, r => r.SharedMaterial = material);
        b.Add<MeshCollider>(o);
        var animator = b.Add<ViewAnimator>(o, a => a.apply = p => material.Color = new Color(1, 1, 1, p));
        var animated = b.Add<AnimatedViewController>(o, a => a.animator = animator);
        var view = b.Add<BannerView>(o, v => (v.mesh, v.animator) = (mesh, animated));

        var ad = b.WorldCanvas("Ad Placement", new Vector2(400, 225), 0.004f, parent);
        ad.Transform.LocalPosition = new Vector3(3.9f, -1.1f, 2.6f);
        ad.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var group = b.Add<CanvasGroup>(ad, g => g.Alpha = 0);
        var placement = b.Add<AdPlacementController>(ad, p => p.canvasGroup = group);
        b.Add<BannerController>(o, c => (c.browser, c.view, c.adPlacement) = (browser, view, placement));
    }

    static SceneObject IconButton(SceneBuilder b, SceneObject canvas, string name, float x, Sprite? sprite, Action? click)
    {
        var o = b.Panel(name, canvas.Transform, new Vector2(72, 72), new Vector2(x, 0), buttonBack);
        b.Add<CanvasGroup>(o);
        var button = b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>());
        if (click != null)
            button.OnClick.AddListener(click);
        var icon = b.Panel("Icon", o.Transform, new Vector2(48, 48));
        b.Add<Image>(icon, i => { i.Sprite = sprite; i.RaycastTarget = false; });
        return o;
    }

    /// <summary>The bar's symbols, drawn in code; one set per built toolbar, since textures belong to one world.</summary>
    sealed class Sprites
    {
        const int Side = 48;
        static readonly Color32 ink = new(235, 235, 240, 255);

        public readonly Sprite Reload = Draw("reload", (x, y) => Ring(x, y, 15, 20) && !(x > 0 && y > 0 && x > y));
        public readonly Sprite Stop = Draw("stop", (x, y) => MathF.Abs(MathF.Abs(x) - MathF.Abs(y)) < 3.5f && MathF.Abs(x) < 17);
        public readonly Sprite Clear = Draw("clear", (x, y) => MathF.Abs(MathF.Abs(x) - MathF.Abs(y)) < 2.5f && MathF.Abs(x) < 11);
        public readonly Sprite Back = Draw("back", (x, y) => x > -14 + MathF.Abs(y) * 1.1f - 3 && x < -14 + MathF.Abs(y) * 1.1f + 3 && MathF.Abs(y) < 16 || MathF.Abs(y) < 2.5f && x > -14 && x < 16);
        public readonly Sprite Forward = Draw("forward", (x, y) => x < 14 - MathF.Abs(y) * 1.1f + 3 && x > 14 - MathF.Abs(y) * 1.1f - 3 && MathF.Abs(y) < 16 || MathF.Abs(y) < 2.5f && x < 14 && x > -16);
        public readonly Sprite PluginOn = Draw("plugin on", (x, y) => MathF.Abs(x) < 14 && MathF.Abs(y) < 14);
        public readonly Sprite PluginOff = Draw("plugin off", (x, y) => MathF.Abs(x) < 14 && MathF.Abs(y) < 14 && (MathF.Abs(x) > 10 || MathF.Abs(y) > 10));
        public readonly Sprite Play = Draw("play", (x, y) => x > -12 && x < 16 && MathF.Abs(y) < (16 - x) * 0.6f);
        public readonly Sprite Edit = Draw("edit", (x, y) => MathF.Abs(x + y) < 4 && MathF.Abs(x) < 15);
        public readonly Sprite Done = Draw("done", (x, y) => MathF.Abs(y - (x < -4 ? -x - 12 : x * 1.3f - 6.8f + 1.6f)) < 3 && x > -14 && x < 16);

        static bool Ring(float x, float y, float inner, float outer)
        {
            float d = MathF.Sqrt(x * x + y * y);
            return d > inner && d < outer;
        }

        // The shape is given in pixels from the centre, y up.
        static Sprite Draw(string name, Func<float, float, bool> shape)
        {
            var texture = new Texture2D(Side, Side) { Name = name };
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x++)
                    if (shape(x - Side / 2 + 0.5f, y - Side / 2 + 0.5f))
                        texture.SetPixel(x, y, ink);
            texture.Apply(updateMipmaps: false);
            return Sprite.Create(texture, new Rect(0, 0, Side, Side), new Vector2(0.5f, 0.5f));
        }
    }
}
