/*
 * Builds the scene objects of two download windows and wires their components together. The
 * data-bound window hands its list a row template, whose widgets follow a row context through
 * numbered properties. The older window only receives a row template and a parent, and its
 * controller makes the rows later. The fields assigned here are the ones the window and row
 * controllers work through at run time, so both sides must change together.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.Widgets;

namespace Veyra.Library.Downloads;

/// <summary>The player's download windows as scene objects: the data-bound list and the older template-row window.</summary>
public static class PlayerDownloadWindowTemplates
{
    static readonly Color windowBack = new(0.1f, 0.11f, 0.14f, 0.94f);

    /// <summary>
    /// The numbers passed to BindRow are the property ids in DownloadListElementContext: 1 is the
    /// title, 2 the badge's visibility and 3 its text. Renumbering on one side alone breaks the
    /// binding. The height of 40 matches itemHeight, from which the window computes its own height.
    /// </summary>
    static readonly ObjectTemplate boundRow = UIBuild.RowTemplate<ListElementBehaviourContext>("Download Quality", 40, (b, view) =>
    {
        var back = b.Add<Image>(view.Object, i => i.Color = new Color(1, 1, 1, 0.06f));
        var title = b.Label("Title", view.Transform, fontSize: 22, alignment: TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(16, 0);
        title.Color = Color.White;
        b.BindRow<TextBinding>(title.Object, 1);
        var badge = b.Label("Badge", view.Transform, fontSize: 18, alignment: TextAnchor.MiddleRight);
        badge.RectTransform.OffsetMax = new Vector2(-16, 0);
        badge.Color = new Color(1, 0.8f, 0.3f, 1);
        b.BindRow<TextBinding>(badge.Object, 3);
        b.BindRow<VisibilityBoolBinding>(badge.Object, 2);
        // The click goes to the row's view, not straight to the window, so it passes through the
        // row context's click delay.
        b.Add<Button>(view.Object, x => x.TargetGraphic = back).OnClick.AddListener(view.ButtonClickHandler);
    });

    /// <summary>The data-bound window: a list of 300 wide whose height follows its rows.</summary>
    public static ObjectTemplate Window => new("Download Window", (b, parent) =>
    {
        var o = b.Panel("Download Window", parent!, new Vector2(300, 322), Vector2.Zero, windowBack);
        var window = b.Add<DownloadUIWindowContext>(o);
        b.Bind<VisibilityBoolBinding>(o, window, 100);
        // Id 0 is the window's items property, so rows added there appear in this list.
        var list = b.ListView("Rows", o.Transform, new Vector2(280, 290), window, 0, boundRow, spacing: 0);
        // UpdateContentHeight skips a null scrollRect or layout, so without these two assignments
        // the list would neither resize nor switch its scrolling.
        window.scrollRect = list.Get<ScrollRect>();
        window.layout = b.Add<LayoutElement>(list.Object);
        return o;
    });

    /// <summary>A row of the older window: its button, "title (size)" and the state icon.</summary>
    public static ObjectTemplate OlderRow => new("Download Row", (b, parent) =>
    {
        var o = b.Object<RectTransform>("Download Row", parent);
        o.RectTransform.SizeDelta = new Vector2(260, 20);
        var row = b.Add<DownloadListItemController>(o);
        var back = b.Add<Image>(o, i => i.Color = new Color(1, 1, 1, 0.06f));
        var title = b.Label("Title", o.Transform, fontSize: 14, alignment: TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(24, 0);
        var iconObject = b.Panel("Icon", o.Transform, new Vector2(16, 16), new Vector2(-120, 0));
        var icon = b.Add<Image>(iconObject, i => i.RaycastTarget = false);
        b.Add<SimpleUIRotator>(iconObject);
        // Hidden until SetState gives the row a state other than Normal.
        iconObject.SetActive(false);
        var button = b.Add<Button>(o, x => x.TargetGraphic = back);
        button.OnClick.AddListener(row.OnClickHandler);
        (row.button, row.titleText, row.icon) = (button, title, icon);
        return o;
    });

    /// <summary>The older window with its rows' parent; rows are 20 high.</summary>
    public static ObjectTemplate OlderWindow => new("Player Download Window", (b, parent) =>
    {
        // The height of 35 equals what ResizeHeight adds to the rows, so an empty list keeps this
        // size.
        var o = b.Panel("Player Download Window", parent!, new Vector2(280, 35), Vector2.Zero, windowBack);
        var window = b.Add<PlayerDownloadUIWindow>(o);
        var rows = b.Fill("Rows", o.Transform, 4);
        b.Add<VerticalLayoutGroup>(rows);
        (window.itemTemplate, window.itemsParent) = (OlderRow, rows.Transform);
        return o;
    });
}
