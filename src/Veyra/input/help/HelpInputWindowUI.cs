/*
 * Shows one page at a time and marks the tab with the same index. Enabling the window calls Show,
 * which reads the stored index and passes it to ShowTab; a tab click takes the same path and then
 * stores its index.
 */
using Stage.Services;
using Veyra.UI.Binding;

namespace Veyra.Input.Help;

/// <summary>A tabbed controls help window that opens on the tab it showed last, kept under "hotkeys.tabindex".</summary>
public sealed class HelpInputWindowUI : UIWindow
{
    public const string TabIndexKey = "hotkeys.tabindex";

    public HelpTabButtonUI[] tabs = [];
    public UIWindow[] pages = [];
    public int currentId = -1;

    protected override void OnFirstFrame()
    {
        for (var i = 0; i < tabs.Length; i++)
        {
            // The id is the index into pages that OnTabClick passes on.
            tabs[i].id = i;
            tabs[i].OnClick += OnTabClick;
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var t in tabs) t.OnClick -= OnTabClick;
    }

    protected override void OnEnabled() => Show();

    public override void Show()
    {
        // Forces ShowTab past its check for an unchanged page.
        currentId = -1;
        // A stored 7 with three tabs opens tab 2; the inner Max keeps the upper bound from falling
        // below zero when there are no tabs.
        var i = Math.Clamp(Prefs.GetInt(TabIndexKey, 0), 0, Math.Max(0, tabs.Length - 1));
        ShowTab(i);
        base.Show();
    }

    public void ShowTab(int id)
    {
        if (pages.Length == 0) return;
        id = Math.Clamp(id, 0, pages.Length - 1);
        if (id == currentId) return;
        currentId = id;
        foreach (var p in pages) p.Hide();
        foreach (var t in tabs) t.Deselect();
        pages[id].Show();
        // There may be more pages than tabs.
        if (id < tabs.Length) tabs[id].Select();
    }

    public void OnTabClick(HelpTabButtonUI tab)
    {
        ShowTab(tab.id);
        Prefs.SetInt(TabIndexKey, tab.id);
    }
}
