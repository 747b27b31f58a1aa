/*
 * Builds the download widgets in code: each member returns a template whose delegate creates the
 * objects, adds the behaviours and fills their fields. Panel hands Row to its grid view as the
 * item template, while StateButton and Notice stand on their own. The controller given may be
 * null, in which case the behaviours look for the session's controller when they are created.
 * Positions are worked out from PanelSize, so a change there moves the row and panel parts
 * together.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Library.Chooser;
using Veyra.Library.Folders;
using Veyra.Library.UI;
using Veyra.Playback.Controls;
using Veyra.UI;
using Veyra.UI.Binding;

namespace Veyra.Library.Downloads;

/// <summary>The downloads panel and the download button as scene objects.</summary>
public static class DownloadPanelTemplate
{
    public static readonly Vector2 PanelSize = new(640, 420);
    const float RowHeight = 64;

    static readonly PlayerIcons icons = new();

    /// <summary>One download row: file icon, name, state text and progress, with its action and delete buttons shown under the pointer.</summary>
    public static ObjectTemplate Row => new("Download Row", (b, parent) =>
    {
        var o = b.Object<RectTransform>("Download Row", parent);
        o.RectTransform.SizeDelta = new Vector2(PanelSize.X - 20, RowHeight);
        b.Add<LayoutElement>(o, l => (l.PreferredHeight, l.MinHeight) = (RowHeight, RowHeight));
        b.Add<Image>(o, i => i.Color = LibraryBuild.Item);
        // Added before DownloadItemView, whose OnCreate looks for an IFolderItem on this same
        // object and subscribes only if it finds one.
        b.Add<BasicFolderItem>(o);
        var view = b.Add<DownloadItemView>(o);

        // Offsets count from the row's centre: -640 / 2 + 40 puts the icon at -280, so it spans
        // -300 to -260 in a row that begins at -310.
        var iconObject = b.Panel("Icon", o.Transform, new Vector2(40, 40), new Vector2(-PanelSize.X / 2 + 40, 0));
        view.icon = b.Add<Image>(iconObject, i => { i.RaycastTarget = false; i.Color = new Color(0.8f, 0.85f, 1, 1); });
        view.fileSprite = icons.Play;
        view.erorSprite = icons.Stop;

        // At 360 wide and centred on -50, the texts span -230 to 130. That clears the icon on the
        // left and the buttons, which begin at 190.
        view.textName = b.Label("Name", o.Transform, fontSize: 20, size: new Vector2(360, 28));
        view.textName.RectTransform.AnchoredPosition = new Vector2(-50, 14);
        view.textName.Color = Color.White;
        // Texts and icon let the pointer through, so the row's own background image receives it.
        view.textName.RaycastTarget = false;
        view.textInfo = b.Label("Info", o.Transform, fontSize: 16, size: new Vector2(360, 22));
        view.textInfo.RectTransform.AnchoredPosition = new Vector2(-50, -12);
        view.textInfo.Color = new Color(0.75f, 0.78f, 0.85f, 1);
        view.textInfo.RaycastTarget = false;

        var bar = b.Panel("Progress", o.Transform, new Vector2(360, 6), new Vector2(-50, -28), new Color(1, 1, 1, 0.15f));
        var fill = b.Fill("Fill", bar.Transform);
        view.progressBar = b.Add<ProgressBar>(bar, p => p.fillImage = b.Add<Image>(fill, i =>
        {
            (i.Type, i.Fill, i.Color, i.RaycastTarget) = (ImageType.Filled, FillMethod.Horizontal, LibraryBuild.Accent, false);
        }));

        var buttons = b.Panel("Buttons", o.Transform, new Vector2(110, 48), new Vector2(PanelSize.X / 2 - 75, 0));
        view.buttonsPanel = buttons;
        // The sprite of this icon is left to DownloadItemView.OnChange, which swaps it with the
        // state; the delete icon below is set once.
        view.imageActionIcon = ActionButton(b, buttons, "Action", new Vector2(-28, 0), () => view.OnClick("action"));
        ActionButton(b, buttons, "Delete", new Vector2(28, 0), () => view.OnClick("delete")).Sprite = icons.Hide;
        (view.spritePause, view.spriteContinue, view.spriteReload, view.spriteFind) = (icons.Pause, icons.Play, icons.SeekLeft, icons.SeekRight);
        // The buttons start hidden, and the view's pointer handlers show and hide them.
        buttons.SetActive(false);
        return o;
    });

    /// <summary>
    /// Builds a button from a transparent backing image, which is its target graphic and hover
    /// background, and a smaller glyph that ignores the pointer. It returns the glyph's image, not
    /// the backing, so that the caller can set the sprite.
    /// </summary>
    static Image ActionButton(SceneBuilder b, SceneObject parent, string name, Vector2 position, Action click)
    {
        var o = b.Panel(name, parent.Transform, new Vector2(48, 48), position);
        var back = b.Add<Image>(o, i => i.Color = new Color(0, 0, 0, 0));
        b.Add<Button>(o, x => x.TargetGraphic = back).OnClick.AddListener(click);
        var glyph = b.Panel("Icon", o.Transform, new Vector2(32, 32));
        var icon = b.Add<Image>(glyph, i => i.RaycastTarget = false);
        b.Add<DownloadItemButtonTheme>(o, t => (t.background, t.icon) = (back, icon));
        return icon;
    }

    /// <summary>
    /// The panel: a title, the clear button and the rows of the manager's downloads; "find" opens the file's folder
    /// in the library window given.
    /// </summary>
    public static ObjectTemplate Panel(NewDownloadController? downloads, MediaLibraryUIWindow? library) => new("Downloads Panel", (b, parent) =>
    {
        var o = b.Panel("Downloads Panel", parent!, PanelSize, Vector2.Zero, LibraryBuild.Back);
        var group = b.Add<CanvasGroup>(o);
        var title = b.Label("Title", o.Transform, "Downloads", 24, TextAnchor.MiddleLeft, new Vector2(400, 40));
        title.RectTransform.AnchoredPosition = new Vector2(-100, PanelSize.Y / 2 - 28);
        title.Color = Color.White;

        // The list is 620 by 350 and sits 25 below the centre, so it spans 150 down to -200 in a
        // panel of 210 to -210. That leaves 60 for the title and clear button above and 10 below.
        var list = b.Panel("Rows", o.Transform, new Vector2(PanelSize.X - 20, PanelSize.Y - 70), new Vector2(0, -25));
        // Rows keep their own height of 64. Five of them with four gaps of 6 take 344 of the 350
        // available.
        b.Add<VerticalLayoutGroup>(list, g => { g.Spacing = 6; g.ControlChildHeight = false; g.ChildForceExpandHeight = false; });
        // The folder and its view find the storage at creation, and the storage lists the downloads at its own.
        b.Add<BasicFolder>(list);
        b.Add<GridFolderView>(list, v => (v.itemTemplate, v.contentRectTransform) = (Row, list.RectTransform));
        b.Add<DownloadStorage>(list, s => s.downloadController = downloads);

        var panel = b.Add<DownloadPanel>(o, p =>
        {
            (p.canvasGroup, p.downloadController, p.mediaLibraryUIWindow) = (group, downloads, library);
            // DownloadPanel reads this list on its first frame, so the rows' object has to be in
            // it by then.
            p.folderViewObjects.Add(list);
        });
        var clear = LibraryBuild.Button(b, o.Transform, "Clear", new Vector2(120, 36), new Vector2(PanelSize.X / 2 - 75, PanelSize.Y / 2 - 28), "Clear", panel.OnClearClick);
        clear.Label.Color = Color.White;
        return o;
    });

    /// <summary>The download button with its progress bar, shown while downloads exist.</summary>
    public static ObjectTemplate StateButton(NewDownloadController? downloads) => new("Download State", (b, parent) =>
    {
        var o = b.Object<RectTransform>("Download State", parent);
        var buttonObject = b.Panel("Button", o.Transform, new Vector2(64, 64), Vector2.Zero, LibraryBuild.Item);
        var glyph = b.Panel("Icon", buttonObject.Transform, new Vector2(40, 40));
        var icon = b.Add<Image>(glyph, i => i.RaycastTarget = false);
        var bar = b.Panel("Progress", buttonObject.Transform, new Vector2(56, 6), new Vector2(0, -26), new Color(1, 1, 1, 0.15f));
        var fill = b.Add<Image>(b.Fill("Fill", bar.Transform), i => (i.Type, i.Fill, i.Color) = (ImageType.Filled, FillMethod.Horizontal, LibraryBuild.Accent));
        var progress = b.Add<ProgressBar>(bar, p => p.fillImage = fill);
        // The behaviour sits on the outer object and switches only the inner one, so hiding the
        // button does not deactivate the object that has to show it again.
        b.Add<DownloadStateButton>(o, s =>
            (s.buttonObject, s.icon, s.progressBar, s.downloadController, s.progressSprite, s.idleSprite) = (buttonObject, icon, progress, downloads, icons.SeekRight, icons.Play));
        return o;
    });

    /// <summary>
    /// The notice of a download's end: a plate at the top of the window, over everything (a panel in the room could
    /// stand in front of it), that takes no pointer.
    /// </summary>
    public static ObjectTemplate Notice(NewDownloadController? downloads) => new("Download Notice", (b, parent) =>
    {
        var canvas = b.Object<RectTransform>("Download Notice", parent);
        // Under the blocking canvas of the session's start.
        b.Add<Canvas>(canvas, c => (c.Mode, c.SortingOrder) = (CanvasMode.ScreenOverlay, 800));
        // Alpha 0 keeps the plate unseen until DownloadNotice.Show sets it to 1, and the other two
        // flags keep the whole group out of pointer handling.
        var group = b.Add<CanvasGroup>(canvas, g => (g.Alpha, g.Interactable, g.BlocksRaycasts) = (0, false, false));
        var plate = b.Panel("Plate", canvas.Transform, new Vector2(760, 56), new Vector2(0, -24), new Color(0.08f, 0.09f, 0.12f, 0.94f));
        // With anchors and pivot at the top centre, the -24 given above becomes the gap between
        // the window's top edge and the plate's.
        var r = plate.RectTransform;
        (r.AnchorMin, r.AnchorMax, r.Pivot) = (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        plate.Get<Image>()!.RaycastTarget = false;
        var text = b.Label("Text", plate.Transform, "", 22, TextAnchor.MiddleCenter);
        text.Color = Color.White;
        b.Add<DownloadNotice>(canvas, n => (n.downloadController, n.text, n.canvasGroup) = (downloads, text, group));
        return canvas;
    });
}
