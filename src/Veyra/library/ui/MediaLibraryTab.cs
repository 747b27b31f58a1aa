/*
 * Builds the library tab in code, as templates that create and wire scene objects when they are
 * instantiated. Template makes the canvas, then the grid window, quick access, header and
 * downloads, in that order because later parts take references to earlier ones. Tile, Segment and
 * QuickItem are the row templates its lists repeat. Texts, icons and visibility mostly arrive
 * through bindings by property id, so the ids used here must match those of the contexts.
 * Positions are offsets from the parent's centre, and the sizes are fitted to each other by hand.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Library.Folders;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;
using static Veyra.Library.Chooser.LibraryBuild;

namespace Veyra.Library.UI;

/// <summary>
/// The library tab as one world-space panel: the header with breadcrumbs, up and favourite buttons, the quick-access
/// column (library folder, user folders, drives, favourites) and the paged tile grid with its loader and banner.
/// </summary>
public static class MediaLibraryTab
{
    /// <summary>
    /// The tab without the downloads panel. The positions in Template are plain numbers chosen for
    /// this size and do not follow a change of it.
    /// </summary>
    public static readonly Vector2 Size = new(1500, 820);
    /// <summary>
    /// Two tiles a row, three rows a page: at the lobby's distance a 1280 x 720 window shows a tile's name about
    /// 14 pixels high and its buttons 11, where three narrower columns could hold only 6 to 7.
    /// </summary>
    public static readonly Vector2 TileSize = new(590, 196);
    /// <summary>Tiles a page.</summary>
    public const int TilesPerPage = 6;

    /// <summary>A small plain-coloured sprite, standing in for an icon.</summary>
    public static Sprite Swatch(Color color)
    {
        // Each call makes a new texture and sprite, so a swatch that many objects need should be
        // made once and passed around, as TileIcons does.
        var t = new Texture2D(4, 4);
        var c = (Color32)color;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        t.Apply(false);
        return Sprite.Create(t, new Rect(0, 0, 4, 4), Vector2.Zero, 100);
    }

    /// <summary>The state icons every tile of one tab shares.</summary>
    public sealed record TileIcons(Sprite Error, Sprite Folder, Sprite Loading, Sprite Pause, Sprite File)
    {
        /// <summary>
        /// Called once per built tab; the tiles and the quick-access items then use the same five
        /// sprites.
        /// </summary>
        public static TileIcons Make() => new(Swatch(new Color(0.8f, 0.3f, 0.3f)), Swatch(new Color(0.85f, 0.7f, 0.3f)),
            Swatch(new Color(0.5f, 0.5f, 0.55f)), Swatch(new Color(0.4f, 0.5f, 0.7f)), Swatch(new Color(0.35f, 0.6f, 0.45f)));
    }

    /// <summary>One library tile: picture or state icon, title, description and two buttons.</summary>
    public static ObjectTemplate Tile(TileIcons icons) => UIBuild.RowTemplate<MediaLibraryListElementBehaviorContext>("Tile", TileSize.Y, (b, view) =>
    {
        var o = view.Object;
        // Replaces the size the row template started with, so that a tile matches the grid's cell
        // size.
        o.RectTransform.SizeDelta = TileSize;
        // Only a starting colour: the ThemeMassElement below lists this image, so the theme's item
        // colour can replace it.
        b.Add<Image>(o, i => i.Color = Item);
        (view.errorSprite, view.folderSprite, view.loadingSprite, view.pauseSprite, view.fileSprite) =
            (icons.Error, icons.Folder, icons.Loading, icons.Pause, icons.File);

        // The picture on the left, the texts and buttons in a column of their own beside it: nothing of a name
        // lies under the picture.
        var picture = b.Panel("Picture", o.Transform, new Vector2(230, 176), new Vector2(-172, 0), new Color(0, 0, 0, 0.35f));
        // Thumbnail and state icon lie over each other in the picture. Their boxes are bound to
        // the same bool, one of them inverted, so exactly one is meant to be seen.
        var thumbBox = b.Fill("Thumb Box", picture.Transform);
        b.BindRow<VisibilityBoolBinding>(thumbBox, MediaLibraryListElementContext.ThumbVisibleId);
        var thumb = b.Fill("Thumb", thumbBox.Transform);
        b.Add<Image>(thumb, i => i.RaycastTarget = false);
        // The view sets this ratio from the entry; the fitter then keeps the thumbnail inside the
        // 230 x 176 picture.
        view.imageAspectRatioFitter = b.Add<AspectRatioFitter>(thumb, f => f.Mode = AspectRatioFitter.AspectMode.FitInParent);
        b.BindRow<ImageSpriteBinding>(thumb, MediaLibraryListElementContext.ThumbId);
        var iconBox = b.Fill("Icon Box", picture.Transform);
        b.BindRow<VisibilityBoolBinding>(iconBox, MediaLibraryListElementContext.ThumbVisibleId, v => v.m_invert = true);
        var icon = b.Panel("Icon", iconBox.Transform, new Vector2(96, 96));
        b.Add<Image>(icon, i => i.RaycastTarget = false);
        b.BindRow<ImageSpriteBinding>(icon, MediaLibraryListElementContext.IconId);
        // The spinner sits on the icon, not on the thumbnail, so it turns the state swatch while
        // an entry loads.
        view.rotator = b.Add<SimpleUIRotator>(icon);

        // The column beside the picture: the picture ends at x = -57, and a width of 328 centred
        // on 123 runs from -41 to 287, inside the tile's edge at 295.
        var title = Cropped(b, o.Transform, "Title", new Vector2(328, 46), new Vector2(123, 66), 40);
        b.BindRow<TextBinding>(title.Object, MediaLibraryListElementContext.TitleId);
        var description = b.Label("Description", o.Transform, "", 30, TextAnchor.UpperLeft, new Vector2(328, 36));
        description.RectTransform.AnchoredPosition = new Vector2(123, 22);
        b.BindRow<TextBinding>(description.Object, MediaLibraryListElementContext.DescriptionId);
        b.Add<ThemeMassElement>(o, t => t.elementsGroups =
        [
            new() { id = ColorTheme.ColorId.ItemBack, graphics = [o.Get<Image>()] },
            new() { id = ColorTheme.ColorId.Font, graphics = [title.Object.Get<Text>(), description] },
        ]);

        // The two buttons fill the text column: 160 wide at 39 and 207, they span -41 to 119 and
        // 127 to 287, leaving 8 between them. The captions are empty because the row's bindings
        // supply them.
        var (first, firstLabel) = Button(b, o.Transform, "First Button", new Vector2(160, 50), new Vector2(39, -62), "", view.ButtonClickHandler, 30);
        b.BindRow<TextBinding>(firstLabel.Object, MediaLibraryListElementContext.FirstButtonTextId);
        var (second, secondLabel) = Button(b, o.Transform, "Second Button", new Vector2(160, 50), new Vector2(207, -62), "", view.SecondButtonClickHandler, 30);
        b.BindRow<TextBinding>(secondLabel.Object, MediaLibraryListElementContext.SecondButtonTextId);
        b.BindRow<VisibilityBoolBinding>(second, MediaLibraryListElementContext.SecondButtonVisibleId);
        first.Tag = second.Tag = "SelectableByView";
    });

    /// <summary>
    /// Used for the segment itself and for the header's breadcrumb strip and path text, whose font
    /// size is derived from it.
    /// </summary>
    static readonly Vector2 SegmentSize = new(170, 48);
    const int SegmentFontSize = 26;

    /// <summary>One breadcrumb segment.</summary>
    public static ObjectTemplate Segment => UIBuild.RowTemplate<ListElementBehaviourContext>("Segment", SegmentSize.Y, (b, view) =>
    {
        var o = view.Object;
        o.RectTransform.SizeDelta = SegmentSize;
        b.Add<Image>(o, i => i.Color = Item);
        // The label is 10 narrower than its segment, so 160 of 170. The header's path text allows
        // for this margin when it measures.
        var label = Cropped(b, o.Transform, "Title", SegmentSize - new Vector2(10, 4), default, SegmentFontSize, TextAnchor.MiddleCenter);
        b.BindRow<TextBinding>(label.Object, PathListElementContext.TitleId);
        b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>()).OnClick.AddListener(view.ButtonClickHandler);
        b.Add<ThemeElement>(o, e => (e.itemBack, e.text) = (o.Get<Image>(), label.Object.Get<Text>()));
    });

    /// <summary>
    /// These two also set the heights of the quick-access lists in Template, so a change here moves
    /// the lists' edges but not their positions.
    /// </summary>
    const float QuickItemHeight = 48, QuickSpacing = 4;
    const int QuickFontSize = 30;

    /// <summary>One quick-access entry: a folder with its name, coloured by selection and hover.</summary>
    public static ObjectTemplate QuickItem(TileIcons icons) => new("Quick Item", (b, parent) =>
    {
        var o = b.Panel("Quick Item", parent!, new Vector2(250, QuickItemHeight), default, Item);
        b.Add<BasicFolderItem>(o);
        // The view sits on the same object as the folder item and gets its widgets and sprites
        // here; it fills in the name and icon.
        var view = b.Add<UserPathsFolderItemView>(o);
        view.iconImage = b.Add<Image>(b.Panel("Icon Image", o.Transform, new Vector2(30, 30), new Vector2(-102, 0)));
        view.textName = b.Label("Name", o.Transform, "", QuickFontSize, TextAnchor.MiddleLeft, new Vector2(196, QuickItemHeight - 4));
        view.textName.RectTransform.AnchoredPosition = new Vector2(22, 0);
        (view.desktopSprite, view.documentsSprite, view.dowloadsSprite, view.folderSprite) = (icons.Pause, icons.Loading, icons.File, icons.Folder);
        // Only background and text are handed to the theme. The icon image is left out, so the
        // swatch keeps its own colour.
        b.Add<PanelFolderItemColorTheme>(o, t => (t.backgrounds, t.texts) = ([o.Get<Image>()!], [view.textName]));
        b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>()).OnClick.AddListener(() => view.OnClick("open"));
        o.Tag = "SelectableByView";
        return o;
    });

    /// <summary>A library button on the theme's item colour with its caption in the font colour.</summary>
    static (SceneObject Button, Text Label) Button(SceneBuilder b, Transform parent, string name, Vector2 size, Vector2 position,
        string caption, Action click, int fontSize = 20)
    {
        // The full name is needed: inside this class a plain Button(...) means this method, which
        // would then call itself without end.
        var (o, label) = Chooser.LibraryBuild.Button(b, parent, name, size, position, caption, click, fontSize);
        b.Add<ThemeElement>(o, e => (e.itemBack, e.text) = (o.Get<Image>(), label));
        return (o, label);
    }

    // A button that a bool property switches on and off.
    static void Switchable(SceneBuilder b, SceneObject button, BindingBehaviourTarget context, int id)
    {
        // The binding acts on a canvas group, so the button is given one first. The id must be
        // that of a bool property on the context.
        b.Add<CanvasGroup>(button);
        b.Bind<CanvasGroupBoolBinding>(button, context, id);
    }

    /// <summary>
    /// One quick-access list. The three lists differ only in the storage type that supplies their
    /// rows and in name, height and position; storage, folder and view share one object.
    /// </summary>
    static GridFolderView FolderList<TStorage>(SceneBuilder b, Transform parent, string name, float height, Vector2 position, TileIcons icons)
        where TStorage : BasicStorage, new()
    {
        var o = b.Panel(name, parent, new Vector2(250, height), position);
        // Rows keep their own height and are not stretched, so a short list leaves free space in
        // its panel.
        b.Add<VerticalLayoutGroup>(o, g => { g.Spacing = QuickSpacing; g.ControlChildHeight = false; g.ChildForceExpandHeight = false; });
        b.Add<TStorage>(o);
        b.Add<BasicFolder>(o);
        // The items become children of the list object itself, where the layout group stacks them.
        return b.Add<GridFolderView>(o, v => (v.contentRectTransform, v.itemTemplate) = (o.RectTransform, QuickItem(icons)));
    }

    const float DownloadsGap = 20;

    /// <summary>
    /// The tab and, to its right, the downloads panel: a canvas draws only inside its own rectangle, so it reaches
    /// past the tab, and its pivot keeps the tab's centre at the canvas's origin.
    /// </summary>
    public static Vector2 CanvasSize => new(Size.X + DownloadsGap + Downloads.DownloadPanelTemplate.PanelSize.X, Size.Y);

    public static ObjectTemplate Template => new("Media Library Tab", (b, parent) =>
    {
        var canvas = b.WorldCanvas("Media Library Tab", CanvasSize, 0.004f, parent);
        // The pivot lies 750 from the canvas's left edge, and the tab's offset below puts its
        // centre at the same spot. With a downloads panel 480 wide the canvas is 2000, the pivot
        // 0.375 and the tab's offset -250, and 1000 - 250 is 750 again.
        canvas.RectTransform.Pivot = new Vector2(Size.X / 2 / CanvasSize.X, 0.5f);
        var tab = b.Panel("Tab", canvas.Transform, Size, new Vector2((Size.X - CanvasSize.X) / 2, 0), Back);
        b.Add<ThemeElement>(tab, e => e.windowBack = tab.Get<Image>());
        var t = tab.Transform;

        // The tile grid and its window.
        var windowObject = b.Panel("Library Window", t, new Vector2(1200, 720), new Vector2(130, -40));
        // The window must cut pages to the number of tiles the grid below has room for; a larger
        // page would run over the page buttons.
        var window = b.Add<MediaLibraryUIWindow>(windowObject, w => w.itemsPerPage = TilesPerPage);
        window.interactivity = b.Add<CanvasGroup>(windowObject);
        var content = b.Panel("Content", windowObject.Transform, new Vector2(1200, 620), new Vector2(0, 30));
        window.contentObject = content;
        window.gridLayout = b.Add<GridLayoutGroup>(content, g =>
        {
            // Two columns take 2 x 590 + 14 = 1194 of the 1200 width, and three rows 3 x 196 + 2 x
            // 14 = 616 of the 620 height. Check both sums when changing the tile, the spacing or
            // TilesPerPage.
            g.CellSize = TileSize;
            g.Spacing = new Vector2(14, 14);
            g.Constraint = GridLayoutGroup.GridConstraint.FixedColumnCount;
            g.ConstraintCount = 2;
            g.ChildAlignment = TextAnchor.UpperCenter;
        });
        var icons = TileIcons.Make();
        // The grid's children come from the window's item list, one Tile for each row it supplies.
        b.Bind<ListBinding>(content, window, MediaLibraryUIWindow.ItemListId, l => l.m_elementPrefab = Tile(icons));
        var loader = b.Panel("Loader", windowObject.Transform, new Vector2(600, 80), new Vector2(0, 60));
        window.loaderObject = loader;
        window.loaderText = b.Label("Count", loader.Transform, "", 30, TextAnchor.MiddleCenter);
        b.Add<ThemeElement>(loader, e => e.text = window.loaderText);
        // Starts hidden; the window holds the object and its count label. The banner below is
        // centred on the same spot.
        loader.SetActive(false);
        var banner = b.Panel("Empty Library", windowObject.Transform, new Vector2(800, 80), new Vector2(0, 60));
        var bannerText = b.Label("Text", banner.Transform, "", 28, TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(bannerText.Object, l => (l.targetText, l.key) = (bannerText, "library.empty"));
        b.Add<ThemeElement>(banner, e => e.text = bannerText);
        window.noDownloadsBanner = banner;

        var pages = b.Panel("Pages", windowObject.Transform, new Vector2(460, 50), new Vector2(0, -330));
        // The whole pager, buttons and label together, follows one bool of the window.
        b.Bind<VisibilityBoolBinding>(pages, window, MediaLibraryUIWindow.PagesPanelVisibleId);
        var (previous, _) = Button(b, pages.Transform, "Previous", new Vector2(70, 46), new Vector2(-190, 0), "<", window.OnPreviousPageClickHandler, 30);
        // Ids 2 and 3 are the window's bool properties for the previous and next buttons; they
        // have no named constant here.
        Switchable(b, previous, window, 2);
        var (next, _) = Button(b, pages.Transform, "Next", new Vector2(70, 46), new Vector2(190, 0), ">", window.OnNextPageClickHandler, 30);
        Switchable(b, next, window, 3);
        var pageLabel = b.Label("Label", pages.Transform, "", 30, TextAnchor.MiddleCenter, new Vector2(300, 46));
        // No key is set here: the label's key and its format values come from the window through
        // the two bindings below.
        b.Add<LocalazableUIText>(pageLabel.Object, l => l.targetText = pageLabel);
        b.Bind<LocalizableTextBinding>(pageLabel.Object, window, MediaLibraryUIWindow.PagesKeyId);
        b.Bind<LocalizableFormatTextBinding>(pageLabel.Object, window, MediaLibraryUIWindow.PagesFormatId);
        b.Add<ThemeElement>(pageLabel.Object, e => e.text = pageLabel);

        // Quick access: the library folder, the user folders, the drives and the favourites.
        var quick = b.Panel("Quick Access", t, new Vector2(260, 720), new Vector2(-610, -40), Item);
        b.Add<ThemeElement>(quick, e => e.itemBack = quick.Get<Image>());
        // Panel, window and favourites refer to one another, so they are created first and linked
        // through fields: the panel gets the window here, and the window gets its favourites panel
        // further down.
        var panel = b.Add<QuickAccessPanel>(quick);
        panel.mediaLibraryUIWindow = window;
        // The library's own entry is a single item outside the folder lists, which is why the
        // panel holds it separately and its click goes straight to the panel.
        var media = b.Panel("Media", quick.Transform, new Vector2(250, QuickItemHeight), new Vector2(0, 326), Item);
        panel.mediaItem = b.Add<BasicFolderItem>(media);
        var mediaLabel = b.Label("Name", media.Transform, "", QuickFontSize, TextAnchor.MiddleLeft, new Vector2(226, QuickItemHeight - 4));
        b.Add<LocalazableUIText>(mediaLabel.Object, l => (l.targetText, l.key) = (mediaLabel, "library.media"));
        b.Add<PanelFolderItemColorTheme>(media, c => (c.backgrounds, c.texts) = ([media.Get<Image>()!], [mediaLabel]));
        b.Add<Button>(media, x => x.TargetGraphic = media.Get<Image>()).OnClick.AddListener(panel.OpenMedia);
        // Room for the four user folders, three drives and the favourites below them.
        var users = FolderList<UserPathsStorage>(b, quick.Transform, "User Folders", 4 * (QuickItemHeight + QuickSpacing), new Vector2(0, 186), icons);
        // Each list's height allows one item and one gap per row, so three drives get 156 and four
        // user folders 208. The positions leave 8 between the two lists: the upper one ends at 82
        // and this one starts at 74.
        var drives = FolderList<LocalDrivesStorage>(b, quick.Transform, "Drives", 3 * (QuickItemHeight + QuickSpacing), new Vector2(0, -4), icons);
        // 262 has room for five rows: 5 x 48 + 4 x 4 = 256.
        var favs = FolderList<XMLStorage>(b, quick.Transform, "Favourites", 262, new Vector2(0, -225), icons);
        // These are the list objects, not their view components. The favourites are passed in a
        // field of their own.
        panel.folderViewObjects = [users.Object, drives.Object];
        panel.favsViewObject = favs.Object;
        var favorites = b.Add<FavoritesPanelUI>(quick, f => (f.quickAccessPanel, f.mediaLibraryUIWindow) = (panel, window));
        window.favoritesPanel = favorites;

        // The header: back, next and up, the breadcrumbs and the favourite toggle.
        var headerObject = b.Panel("Header", t, new Vector2(1460, 60), new Vector2(0, 370));
        // Created after the window and the favourites panel because it takes both.
        var header = b.Add<MediaUIWindow>(headerObject, h => (h.mediaLibrary, h.favoritesPanel) = (window, favorites));
        header.addFavorite = Swatch(new Color(0.5f, 0.5f, 0.55f));
        header.removeFavorite = Swatch(new Color(0.95f, 0.75f, 0.2f));
        Button(b, headerObject.Transform, "Back", new Vector2(56, 50), new Vector2(-695, 0), "<", header.GoBack, 26);
        Button(b, headerObject.Transform, "Forward", new Vector2(56, 50), new Vector2(-635, 0), ">", header.GoForward, 26);
        var (up, _) = Button(b, headerObject.Transform, "Up", new Vector2(56, 50), new Vector2(-575, 0), "^", header.GoUpClick, 26);
        // Only the up button is switched by a property of the header, its id 1; back and forward
        // stay as they are built.
        Switchable(b, up, header, 1);
        // The strip runs from -530 to 570, between the up button and the downloads button. Six
        // segments fit: 6 x 170 + 5 x 6 = 1050.
        var crumbs = b.Panel("Breadcrumbs", headerObject.Transform, new Vector2(1100, SegmentSize.Y), new Vector2(20, 0));
        b.Add<HorizontalLayoutGroup>(crumbs, g => { g.Spacing = 6; g.ControlChildWidth = false; g.ChildForceExpandWidth = false; });
        b.Bind<ListBinding>(crumbs, header, MediaUIWindow.PathListId, l => l.m_elementPrefab = Segment);
        // The path text only measures the crop; the segments show it.
        var pathText = b.Panel("Path Text", headerObject.Transform, new Vector2(1100, SegmentSize.Y), new Vector2(20, 0));
        b.Add<Text>(pathText, x =>
        {
            // Measures with a slightly larger font to make up for the margin inside each segment:
            // 26 x 170 / 160 is 27.6, cut to 27.
            x.FontSize = (int)(SegmentFontSize * SegmentSize.X / (SegmentSize.X - 10));
            // Fully transparent but still laid out. It lies over the breadcrumbs with the same
            // size and place, so it must not take their clicks either.
            x.Color = new Color(0, 0, 0, 0);
            x.RaycastTarget = false;
        });
        // Cropping from the start keeps the end of the path, the folder that is open. The result
        // goes out through OnFinishCropText with the separators put back.
        header.limitedText = b.Add<LimitedPathText>(pathText, l => (l.cutFrom, l.tailText) = (CutType.start, "..."));
        // The button has no caption; the star on top shows the icon the header supplies, one of
        // the two favourite swatches set above.
        var (favourite, _) = Button(b, headerObject.Transform, "Favourite", new Vector2(56, 50), new Vector2(700, 0), "", header.AddOrRemoveFavoriteClick);
        var star = b.Panel("Star", favourite.Transform, new Vector2(30, 30));
        b.Add<Image>(star, i => i.RaycastTarget = false);
        b.Bind<ImageSpriteBinding>(star, header, MediaUIWindow.FavoriteIconId);

        // The downloads beside the tab (see-through while there are none) and their button in the header.
        var downloads = b.Instantiate(Downloads.DownloadPanelTemplate.Panel(null, window), canvas.Transform);
        var panelSize = Downloads.DownloadPanelTemplate.PanelSize;
        // Flush with the canvas's right and top edges, which leaves DownloadsGap between the panel
        // and the tab. Its parent is the canvas, not the tab, since it lies outside the tab.
        downloads.RectTransform.AnchoredPosition = new Vector2(CanvasSize.X / 2 - panelSize.X / 2, Size.Y / 2 - panelSize.Y / 2);
        var state = b.Instantiate(Downloads.DownloadPanelTemplate.StateButton(null), headerObject.Transform);
        // Between the end of the breadcrumbs at 570 and the favourite button, which starts at 672.
        state.RectTransform.AnchoredPosition = new Vector2(630, 0);
        return canvas;
    });
}
