using Stage.Core;
using Stage.UI.Widgets;
using Veyra.UI.Binding;

namespace Veyra.Playback.Controls.Quality;

/// <summary>
/// A row of the compact layout's quality window, drawn as the older toggle row: its toggle, one of the list's group,
/// is on for the quality in use, and switching another one on picks that quality.
/// </summary>
public class QualityToggleRowContext : QualityListElementBehaviourContext
{
    public QualityListItemController? item;
    QualityListElementContext? shown;
    // The row's own writes to the toggle are not the user's pick.
    bool showing;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (item == null) return;
        item.group ??= GetInParent<ToggleGroup>();
        item.OnItemToggle += OnItemToggle;
    }

    protected override void OnDestroyed()
    {
        if (shown != null) shown.OnSelectionChanged -= OnSelectionChanged;
        if (item.IsAlive()) item!.OnItemToggle -= OnItemToggle;
        base.OnDestroyed();
    }

    protected override void OnDataChange(ListElementContext? newData)
    {
        if (shown != null) shown.OnSelectionChanged -= OnSelectionChanged;
        shown = newData as QualityListElementContext;
        if (shown != null) shown.OnSelectionChanged += OnSelectionChanged;
        Show();
        base.OnDataChange(newData);
    }

    void OnSelectionChanged(ListElementContext row) => Show();

    void Show()
    {
        if (item == null || shown == null) return;
        showing = true;
        try { item.Set(shown.id, shown.title, shown.type.value ?? "", shown.selected); }
        finally { showing = false; }
    }

    void OnItemToggle(QualityListItemController row)
    {
        if (!showing) ButtonClickHandler();
    }
}
