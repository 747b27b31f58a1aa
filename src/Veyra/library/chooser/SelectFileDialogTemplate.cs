/*
 * Builds the chooser's object tree in code and connects its panels, labels and buttons to a
 * SelectFileDialog. Template creates the canvas and fills the dialog's fields, while FolderItem
 * and PathButton are templates that the grid, path bar and side panel instantiate later, once per
 * entry. The event links between the panels and the dialog are not made here but on the first
 * Show. Several sizes here have to agree with the numbers FolderViewUI calculates with.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Playback.Controls;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Widgets;
using static Veyra.Library.Chooser.LibraryBuild;

namespace Veyra.Library.Chooser;

/// <summary>The chooser as a world-space window: title, path bar, side panel, grid, navigation and OK and Cancel.</summary>
public static class SelectFileDialogTemplate
{
    /// <summary>One grid entry: a button with an icon, a cropped title and a selection frame.</summary>
    public static ObjectTemplate FolderItem => new("Folder Item", (b, parent) =>
    {
        var o = b.Panel("Folder Item", parent!, new Vector2(140, 30), default, Item);
        var entry = b.Add<FolderItemUI>(o);
        var selection = b.Panel("Selection", o.Transform, new Vector2(140, 30), default, new Color(0.3f, 0.5f, 0.85f, 0.6f));
        // The frame lies over the whole entry; as a raycast target it would catch the clicks meant
        // for the button beneath.
        selection.Get<Image>()!.RaycastTarget = false;
        entry.selection = selection.Get<Image>();
        // The entry spans -70 to 70: the icon covers -66 to -44 and the title -36 to 64, so they
        // don't overlap.
        entry.icon = b.Panel("Icon", o.Transform, new Vector2(22, 22), new Vector2(-55, 0), Accent).Get<Image>();
        entry.buttonTitle = Cropped(b, o.Transform, "Title", new Vector2(100, 28), new Vector2(14, 0), 15);
        entry.hider = b.Add<PlayerUIHider>(o);
        var button = b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>());
        button.OnClick.AddListener(entry.OnClickHandler);
        return o;
    });

    /// <summary>A path button with an optional icon.</summary>
    public static ObjectTemplate PathButton(Vector2 size) => new("Path Button", (b, parent) =>
    {
        var o = b.Panel("Path Button", parent!, size, default, Item);
        var pathButton = b.Add<PathButtonUI>(o);
        // Placed from the left edge, so it works for both widths in use. At width 110 the centre
        // is -55 + 14 = -41, the icon ends at -31, and the 76 wide title runs from -26 to 50.
        pathButton.buttonIcon = b.Panel("Icon", o.Transform, new Vector2(20, 20), new Vector2(-size.X / 2 + 14, 0), Accent).Get<Image>();
        pathButton.buttonTitle = Cropped(b, o.Transform, "Title", new Vector2(size.X - 34, size.Y - 2), new Vector2(12, 0), 15);
        var button = b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>());
        button.OnClick.AddListener(pathButton.OnClickHandler);
        return o;
    });

    /// <summary>
    /// Returns the canvas inactive with its fields set; the dialog does its wiring when Show is
    /// first called.
    /// </summary>
    public static ObjectTemplate Template => new("Select File Dialog", (b, parent) =>
    {
        var canvas = b.WorldCanvas("Select File Dialog", new Vector2(1000, 640), parent: parent);
        canvas.Get<Canvas>()!.SortingOrder = 8;
        b.Add<Image>(canvas, i => i.Color = Back);
        var dialog = b.Add<SelectFileDialog>(canvas);
        var t = canvas.Transform;

        var title = b.Label("Title", t, "", 26, TextAnchor.MiddleLeft, new Vector2(960, 40));
        title.RectTransform.AnchoredPosition = new Vector2(0, 290);
        // The key is only the initial one; Show replaces it with the caller's key when it is given
        // one.
        dialog.titleLabel = b.Add<LocalazableUIText>(title.Object, l => (l.targetText, l.key) = (title, "filedialog.title.selectfile"));

        dialog.pathPanel = b.Add<PathPanelUI>(b.Panel("Path Panel", t, new Vector2(960, 70), new Vector2(0, 230)));
        // Cropping takes from the start, so a long path keeps its end, where the current folder
        // is.
        dialog.pathPanel.pathText = Cropped(b, dialog.pathPanel.Transform, "Path", new Vector2(960, 26), new Vector2(0, 20), 15, cut: Veyra.UI.Widgets.CutType.start);
        var bar = b.Panel("Buttons", dialog.pathPanel.Transform, new Vector2(960, 34), new Vector2(0, -16));
        // Buttons keep their own width of 110. Eight of them with gaps of 4 take 8 * 110 + 7 * 4 =
        // 908 of the 960 available.
        b.Add<HorizontalLayoutGroup>(bar, g => { g.Spacing = 4; g.ControlChildWidth = false; g.ChildForceExpandWidth = false; });
        dialog.pathPanel.pathPanelRect = bar.RectTransform;
        dialog.pathPanel.subfolderButtonTemplate = PathButton(new Vector2(110, 30));

        dialog.specialFolders = b.Add<SpecialFoldersPanelUI>(b.Panel("Special Folders", t, new Vector2(200, 400), new Vector2(-380, -10), Item));
        var side = b.Panel("Content", dialog.specialFolders.Transform, new Vector2(200, 400));
        // Anchored and pivoted at the top edge, so that when SpecialFoldersPanelUI sets the
        // height, the panel grows downwards and its first button stays in place.
        side.RectTransform.AnchorMin = side.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        side.RectTransform.Pivot = new Vector2(0.5f, 1);
        b.Add<VerticalLayoutGroup>(side, g => { g.Spacing = 2; g.ControlChildHeight = false; g.ChildForceExpandHeight = false; });
        dialog.specialFolders.contentPanelRect = side.RectTransform;
        dialog.specialFolders.folderButtonTemplate = PathButton(new Vector2(196, 30));

        // Spans -270 to 470 horizontally, which leaves a gap of 10 to the side panel ending at
        // -280.
        var gridArea = b.Panel("Folder View", t, new Vector2(740, 400), new Vector2(100, -10), new Color(0, 0, 0, 0.25f));
        // Clips rows beyond the 400 high area: 12 rows need 30 * 12 + 3 * 11 = 393 and fit, 13
        // need 426.
        b.Add<RectMask>(gridArea);
        dialog.folderView = b.Add<FolderViewUI>(gridArea);
        // Starts with height 0; FolderViewUI.Build sets the real height after counting rows. The
        // top anchor and pivot keep the first row at the top as it grows.
        var content = b.Panel("Content", gridArea.Transform, new Vector2(740, 0));
        content.RectTransform.AnchorMin = content.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        // Cell height 30, vertical spacing 3 and 5 columns must equal itemHeight, itemSpacing and
        // itemCountPerRow in FolderViewUI, or the content height won't fit the rows laid out. In
        // width, 5 * 140 + 4 * 6 = 724 fits into 740.
        b.Add<GridLayoutGroup>(content, g =>
        {
            g.CellSize = new Vector2(140, 30);
            g.Spacing = new Vector2(6, 3);
            g.Constraint = GridLayoutGroup.GridConstraint.FixedColumnCount;
            g.ConstraintCount = 5;
        });
        dialog.folderView.contentRect = content.RectTransform;
        dialog.folderView.folderItemTemplate = FolderItem;
        var error = b.Panel("Error", gridArea.Transform, new Vector2(700, 60));
        dialog.folderView.errorPanel = b.Add<FolderViewErrorPanelUI>(error);
        dialog.folderView.errorPanel.message = b.Label("Message", error.Transform, "", 22, TextAnchor.MiddleCenter);
        // Hidden until FolderViewErrorPanelUI.Show activates it for a folder that can't be listed.
        error.SetActive(false);

        Button(b, t, "Back", new Vector2(90, 44), new Vector2(-440, -260), "<", dialog.OnNavigationBackClickHandler);
        Button(b, t, "Next", new Vector2(90, 44), new Vector2(-340, -260), ">", dialog.OnNavigationNextClickHandler);
        Button(b, t, "Up", new Vector2(90, 44), new Vector2(-240, -260), "^", dialog.OnNavigationUpClickHandler);
        // The caption is empty because the localized text component added below supplies it. The
        // button is kept in buttonOk so that the dialog can switch it on and off with the
        // selection.
        var (ok, okLabel) = Button(b, t, "OK", new Vector2(180, 44), new Vector2(250, -260), "", dialog.OnOkClickHandler);
        dialog.buttonOk = ok.Get<Button>();
        dialog.okButtonLabel = b.Add<LocalazableUIText>(okLabel.Object, l => (l.targetText, l.key) = (okLabel, "common.ok"));
        var (_, cancelLabel) = Button(b, t, "Cancel", new Vector2(180, 44), new Vector2(410, -260), "", dialog.OnCancelClickHandler);
        dialog.cancelButtonLabel = b.Add<LocalazableUIText>(cancelLabel.Object, l => (l.targetText, l.key) = (cancelLabel, "common.cancel"));
        // Holds no sprites yet. While an icon is null, path buttons hide their icon image. Wire
        // hands this object to the grid and the side panel, so it has to be set before the first
        // Show.
        dialog.skin = new FileDialogSkin();
        canvas.SetActive(false);
        return canvas;
    });
}
