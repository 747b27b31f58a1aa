using System.Collections;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI.Layout;
using Stage.UI.Widgets;
using Veyra.Core.Util;
using Veyra.UI.Binding;

namespace Veyra.UI.L10n;

/// <summary>
/// The language chooser popup: one row per offered language, sized to its rows up to a maximum height, scrolled
/// to the current language. Selecting another row raises <see cref="OnLanguageSelected"/>; the caller switches.
/// </summary>
public sealed class LanguageUIWindowContext : HideableUIWindowContext
{
    public ListProperty items = new(0);
    /// <summary>Raised with the row's title and locale name when another row is selected.</summary>
    public event Action<string, string>? OnLanguageSelected;
    /// <summary>The element whose preferred height sizes the popup.</summary>
    public LayoutElement? layout;
    public int maxLayoutHeight = 290;
    public ScrollRect? scrollRect;
    public float itemHeight = 40;
    public float padding = 32;
    public int selInd = -1;

    protected override void OnFirstFrame()
    {
        BuildRows();
        StartDelayedScroll();
    }

    protected override void OnEnabled()
    {
        items.OnSelectionChanged += OnSelectionChanged;
        // The first enabling comes before the rows exist; the first frame scrolls then.
        if (items.count > 0) StartDelayedScroll();
    }

    protected override void OnDisabled() => items.OnSelectionChanged -= OnSelectionChanged;

    private void BuildRows()
    {
        items.Clear();
        var controller = LocalizationController.instance;
        if (!controller.IsAlive())
        {
            Log.Warning("LanguageUIWindowContext: there is no localization controller, the list stays empty");
            return;
        }
        var current = controller!.GetCurrentLanguageReadableName();
        var languages = controller.GetLanguages();
        for (int i = 0; i < languages.Count; i++)
        {
            var (key, title) = (languages[i].Key, languages[i].Value);
            bool selected = title == current;
            var row = new LanguageButton();
            row.Init(i, key, title, selected);
            items.Add(row);
            if (selected) selInd = i;
        }
        float height = itemHeight * languages.Count + padding;
        bool scrolls = height >= maxLayoutHeight;
        if (scrollRect is not null) scrollRect.Enabled = scrolls;
        if (layout is not null) layout.PreferredHeight = scrolls ? maxLayoutHeight : height;
    }

    private void StartDelayedScroll()
    {
        if (!Object.ActiveInHierarchy) return;
        StopAllRoutines();
        StartRoutine(DelayedScroll());
    }

    private IEnumerator DelayedScroll()
    {
        yield return Wait.EndOfFrame;
        float position = ScrollPosition(selInd, items.count);
        if (scrollRect is not null) scrollRect.VerticalNormalizedPosition = position;
        Log.Info($"Value should be: {position}");
    }

    /// <summary>The vertical scroll position (1 top) that brings row s of n into view; the top without a selected row.</summary>
    public static float ScrollPosition(int s, int n)
    {
        if (n <= 0) return 1;
        float v = ((float)s / n + s) / n;
        return Mathx.Clamp01(1 - Mathx.Clamp01(v));
    }

    /// <summary>The list's selection handler: a newly selected row other than the selected one is announced.</summary>
    public void OnSelectionChanged(ListElementContext row)
    {
        if (!row.selected || row is not LanguageButton language || language.ind == selInd) return;
        selInd = language.ind;
        OnLanguageSelected.TryInvoke(language.title, language.key);
    }
}
