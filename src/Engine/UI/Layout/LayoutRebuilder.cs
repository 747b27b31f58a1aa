using Stage.Core;

namespace Stage.UI.Layout;

/// <summary>Runs layout over a subtree: horizontal sizes first (inputs children first, then sizes parents first), then vertical.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out a subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform r) => Rebuild(FindLayoutRoot(r));

    /// <summary>Asks for a rectangle's layout to run in the next layout pass.</summary>
    public static void MarkForRebuild(RectTransform r) => UISystem.Current.MarkLayout(r);

    /// <summary>The top of the chain of layout groups above a rectangle.</summary>
    internal static RectTransform FindLayoutRoot(RectTransform r)
    {
        var root = r;
        while (root.Parent is RectTransform p && HasEnabled<ILayoutGroup>(p)) root = p;
        return root;
    }

    private static bool HasEnabled<T>(Transform t) where T : class
    {
        foreach (var c in t.Object.Each<T>())
            if (c is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }

    internal static void Rebuild(RectTransform root)
    {
        if (!root.Object.ActiveInHierarchy) return;
        CalculateInputs(root, horizontal: true);
        SetLayout(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        SetLayout(root, horizontal: false);
    }

    private static void CalculateInputs(RectTransform r, bool horizontal)
    {
        for (var i = 0; i < r.ChildCount; i++)
            if (r.GetChild(i) is RectTransform c && c.Object.ActiveInHierarchy) CalculateInputs(c, horizontal);
        foreach (var e in r.Object.Each<ILayoutElement>())
        {
            if (e is Behaviour { IsActiveAndEnabled: false }) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    private static void SetLayout(RectTransform r, bool horizontal)
    {
        var controllers = r.Object.Each<ILayoutController>();
        // Fitters first: a group lays out its children in the rectangle its own fitter just set.
        foreach (var c in controllers) if (c is ILayoutSelfController) Run(c, horizontal);
        foreach (var c in controllers) if (c is not ILayoutSelfController) Run(c, horizontal);
        for (var i = 0; i < r.ChildCount; i++)
            if (r.GetChild(i) is RectTransform child && child.Object.ActiveInHierarchy) SetLayout(child, horizontal);
    }

    private static void Run(ILayoutController c, bool horizontal)
    {
        if (c is Behaviour { IsActiveAndEnabled: false }) return;
        if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
    }
}
