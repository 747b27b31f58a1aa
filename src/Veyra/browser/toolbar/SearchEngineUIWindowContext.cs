using System.Collections;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI.Layout;
using Stage.UI.Widgets;
using Veyra.Core.Util;
using Veyra.UI.Binding;

namespace Veyra.Browser.Toolbar;

/// <summary>One engine of the search engine chooser.</summary>
public sealed class SearchEngineButton : ListElementContext
{
    public const int TitlePropertyId = 0;
    public readonly StringProperty titleProperty = new(TitlePropertyId);
    /// <summary>The engine's position in the list.</summary>
    public int index;
}

/// <summary>
/// The chooser of the default search engine: one row per engine the search builder offers, the stored engine
/// marked, sized to its rows up to a maximum height. It only reports the user's choice by name; the settings page stores it.
/// </summary>
public sealed class SearchEngineUIWindowContext : HideableUIWindowContext, Veyra.Shell.Settings.ISearchEngineChooser
{
    public readonly ListProperty items = new(0);
    /// <summary>Raised with the engine's name when the user picks another engine.</summary>
    public event Action<string>? OnSearchEngineSelected;
    public LayoutElement? layout;
    public ScrollRect? scrollRect;
    public int maxLayoutHeight = 290;
    public float itemHeight = 40;
    public float padding = 32;
    /// <summary>The row the user chose last; -1 until a choice.</summary>
    public int selectedIndex = -1;

    protected override void OnFirstFrame()
    {
        string[] names = SearchRequestBuilder.GetEnginesNames();
        string current = SearchRequestBuilder.GetDefaultSearchEngineName();
        items.Clear();
        for (int i = 0; i < names.Length; i++)
        {
            int index = i;
            // Marked before the row joins the list, so the mark is no choice.
            items.Add<SearchEngineButton>(row =>
            {
                row.index = index;
                row.titleProperty.value = names[index];
                row.selected = names[index] == current;
            });
        }
        float height = itemHeight * items.count + padding;
        bool scrolls = height >= maxLayoutHeight;
        if (scrollRect is not null) scrollRect.Enabled = scrolls;
        if (layout is not null) layout.PreferredHeight = scrolls ? maxLayoutHeight : height;
    }

    protected override void OnEnabled()
    {
        items.OnSelectionChanged += OnSelectionChanged;
        StopAllRoutines();
        if (Object.ActiveInHierarchy) StartRoutine(DelayedScroll());
    }

    protected override void OnDisabled() => items.OnSelectionChanged -= OnSelectionChanged;

    IEnumerator DelayedScroll()
    {
        yield return Wait.EndOfFrame;
        float position = ScrollPosition(selectedIndex, items.count);
        if (scrollRect is not null) scrollRect.VerticalNormalizedPosition = position;
        Log.Info($"Value should be: {position}");
    }

    /// <summary>The vertical position (1 the top) that brings row i of n into view.</summary>
    public static float ScrollPosition(int i, int n)
    {
        if (n <= 0) return 1;
        float value = Mathx.Clamp01(((float)i / n + i) / n);
        return Mathx.Clamp01(1 - value);
    }

    void OnSelectionChanged(ListElementContext row)
    {
        if (!row.selected || row is not SearchEngineButton engine || engine.index == selectedIndex) return;
        selectedIndex = engine.index;
        OnSearchEngineSelected.TryInvoke(engine.titleProperty.value ?? "");
    }
}
