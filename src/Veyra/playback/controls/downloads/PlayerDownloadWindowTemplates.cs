/*
 * Builds the scene objects of the player's two download windows in code and wires them to the
 * classes that drive them. Window makes the bound one: it adds a DownloadUIWindowContext, and its
 * list repeats BoundRow, where bindings carry each row's properties from
 * DownloadListElementContext to labels, badge and icons. OlderWindow has no bindings; it hands its
 * PlayerDownloadUIWindow a row template, a parent for the rows and a text, and OlderRow fills in
 * the fields of a DownloadListItemController. Each read of either window property returns a new
 * template, whose callback creates its own PlayerIcons, while the row methods take their icons
 * from the caller.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Library;
using Veyra.Library.Downloads;
using Veyra.Playback.Controls;
using Veyra.UI;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Playback.Controls.Downloads;

/// <summary>The player's download windows as scene objects: the data-bound list and the older template-row window.</summary>
public static class PlayerDownloadWindowTemplates
{
    /// <summary>
    /// Shared by both windows as the starting back colour; only the bound window also registers its
    /// back image with a ThemeElement.
    /// </summary>
    static readonly Color windowBack = new(0.1f, 0.11f, 0.14f, 0.94f);

    // A quality row: its title and badge, the frame rate, and the download state at its right end.
    static ObjectTemplate BoundRow(PlayerIcons icons) => UIBuild.RowTemplate<ListElementBehaviourContext>("Download Quality", 40, (b, view) =>
    {
        // Kept in a variable because it serves twice: the theme element colours it, and the button
        // at the end uses it as its target graphic.
        var back = b.Add<Image>(view.Object);
        b.Add<ThemeElement>(view.Object, e => e.itemBack = back);
        var title = b.Label("Title", view.Transform, fontSize: 22, alignment: TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(16, 0);
        b.Add<ThemeElement>(title.Object, e => e.text = title);
        b.BindRow<TextBinding>(title.Object, DownloadListElementContext.TitlePropertyId);
        var badge = b.Label("Badge", view.Transform, fontSize: 18, alignment: TextAnchor.MiddleRight);
        // The right insets keep the texts apart: the badge ends 130 from the row's right edge and
        // the frame rate ends 48 from it, so 82 units lie between the two ends.
        badge.RectTransform.OffsetMax = new Vector2(-130, 0);
        b.Add<ThemeElement>(badge.Object, e => e.text = badge);
        b.BindRow<TextBinding>(badge.Object, DownloadListElementContext.TypeId);
        b.BindRow<VisibilityBoolBinding>(badge.Object, DownloadListElementContext.TypeVisibleId);
        var fps = b.Label("Fps", view.Transform, fontSize: 16, alignment: TextAnchor.MiddleRight);
        fps.RectTransform.OffsetMax = new Vector2(-48, 0);
        b.Add<ThemeElement>(fps.Object, e => e.text = fps);
        b.BindRow<TextBinding>(fps.Object, DownloadListElementContext.FpsId, t => t.m_format = "{0} fps");
        // A rate must be greater than 0 to show, so a source with 0 gets no "0 fps" while 60 reads
        // "60 fps". This works beside the hover group below, so the label needs both a known rate
        // and the pointer.
        b.BindRow<VisibilityIntBinding>(fps.Object, DownloadListElementContext.FpsId, v => (v.m_checkType, v.m_value) = (IntRuleBinding.CheckType.Greater, "0"));
        // As in the quality list, the frame rate shows while the pointer is on the row.
        var details = b.Add<CanvasGroup>(fps.Object);
        // The hover component sits on the whole row but is given only the frame rate's group, so
        // pointing anywhere on the row reveals the rate and leaves title and badge alone.
        b.Add<HoverableUI>(view.Object, h => h.canvasGroup = details);
        // Anchored to the middle of the right edge, 40 wide and centred 24 in, so it covers 4 to
        // 44 from that edge and stops 4 short of the frame rate's end at 48.
        var state = b.Object<RectTransform>("State", view.Transform);
        (state.RectTransform.AnchorMin, state.RectTransform.AnchorMax) = (new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        (state.RectTransform.SizeDelta, state.RectTransform.AnchoredPosition) = (new Vector2(40), new Vector2(-24, 0));
        // The state numbers come from the enum by cast, so the icons keep matching the bound value
        // if the enum is renumbered.
        PlayerWindows.DownloadStateIcons(b, icons, state.Transform, 0, stored: (int)DownloadListElementContext.State.OnStorage,
            loading: (int)DownloadListElementContext.State.Loading, failed: (int)DownloadListElementContext.State.Error);
        // The whole row is the button; the click goes to the row view, which knows the data it
        // currently shows.
        b.Add<Button>(view.Object, x => x.TargetGraphic = back).OnClick.AddListener(view.ButtonClickHandler);
    });

    /// <summary>The data-bound window: a list of 300 wide whose height follows its rows; a long list shows its scroll arrows.</summary>
    public static ObjectTemplate Window => new("Download Window", (b, parent) =>
    {
        var o = b.Panel("Download Window", parent!, new Vector2(300, 322), Vector2.Zero, windowBack);
        b.Add<ThemeElement>(o, e => e.windowBack = o.Get<Image>());
        // Added before the bindings and the list, since both need this instance as their source.
        var window = b.Add<DownloadUIWindowContext>(o);
        b.Bind<VisibilityBoolBinding>(o, window, UIWindowContext.VisibleId);
        var caption = b.Label("Caption", o.Transform, fontSize: 20, alignment: TextAnchor.MiddleCenter, size: new Vector2(300, 30));
        // Offsets count from the window's centre, whose half height is 161: the caption spans 130
        // to 160, and the 280 high list, centred at -12, spans -152 to 128, just below it.
        caption.RectTransform.AnchoredPosition = new Vector2(0, 145);
        b.Add<LocalazableUIText>(caption.Object, t => t.key = "common.download");
        b.Add<ThemeElement>(caption.Object, e => e.text = caption);
        var list = b.ListView("Rows", o.Transform, new Vector2(280, 280), window, 0, BoundRow(new PlayerIcons()), position: new Vector2(0, -12), spacing: 0);
        // Set before ScrollArrows.Add, which is passed this field. The layout element added next
        // is the window's handle on the list's height.
        window.scrollRect = list.Get<ScrollRect>();
        window.layout = b.Add<LayoutElement>(list.Object);
        ScrollArrows.Add(b, window.scrollRect!);
        return o;
    });

    /// <summary>A row of the older window: its button, "title (size)" and the state icon (turning while it loads).</summary>
    public static ObjectTemplate OlderRow(PlayerIcons icons) => new("Download Row", (b, parent) =>
    {
        var o = b.Object<RectTransform>("Download Row", parent);
        o.RectTransform.SizeDelta = new Vector2(260, 20);
        var row = b.Add<DownloadListItemController>(o, r => (r.loadSprite, r.onStorageSprite) = (icons.Spinner, icons.Stored));
        var back = b.Add<Image>(o, i => i.Color = new Color(1, 1, 1, 0.06f));
        var title = b.Label("Title", o.Transform, fontSize: 14, alignment: TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(24, 0);
        // Centred 120 left of the middle of a 260 wide row, the icon covers 2 to 18 from the left
        // edge, which the title's inset of 24 clears.
        var iconObject = b.Panel("Icon", o.Transform, new Vector2(16, 16), new Vector2(-120, 0));
        // Takes no raycasts, so a click on the icon reaches the row's button behind it.
        var icon = b.Add<Image>(iconObject, i => i.RaycastTarget = false);
        b.Add<SimpleUIRotator>(iconObject);
        // Starts hidden, so a row shows no icon until its state calls for one.
        iconObject.SetActive(false);
        var button = b.Add<Button>(o, x => x.TargetGraphic = back);
        button.OnClick.AddListener(row.OnClickHandler);
        (row.button, row.titleText, row.icon) = (button, title, icon);
        return o;
    });

    /// <summary>The older window: its title, then its rows' parent; rows are 20 high.</summary>
    public static ObjectTemplate OlderWindow => new("Player Download Window", (b, parent) =>
    {
        // The height of 35 fits the title only: 30 above the rows and 4 below leave 1 for them, so
        // showing 20 high rows takes a taller window.
        var o = b.Panel("Player Download Window", parent!, new Vector2(280, 35), Vector2.Zero, windowBack);
        var window = b.Add<PlayerDownloadUIWindow>(o);
        var title = b.Label("Title", o.Transform, fontSize: 14, alignment: TextAnchor.MiddleCenter, size: new Vector2(280, 24));
        (title.RectTransform.AnchorMin, title.RectTransform.AnchorMax, title.RectTransform.Pivot) = (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        title.RectTransform.AnchoredPosition = new Vector2(0, -4);
        title.Color = Color.White;
        b.Add<LocalazableUIText>(title.Object, t => t.key = "common.download");
        var rows = b.Fill("Rows", o.Transform, 4);
        // Replaces the top inset of 4 with 30, because the title starts 4 down and is 24 high,
        // ending at 28.
        rows.RectTransform.OffsetMax = new Vector2(-4, -30);
        b.Add<VerticalLayoutGroup>(rows);
        (window.itemTemplate, window.itemsParent, window.buttonDownloadText) = (OlderRow(new PlayerIcons()), rows.Transform, title);
        return o;
    });
}
