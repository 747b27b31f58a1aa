/*
 * Fills the popup with one row per camera, sizes it and scrolls towards the chosen row. The first
 * frame finds the controllers and builds the list; later enablings rebuild it, so the rows follow
 * the devices listed at that moment. Building sets selInd and the height, and a routine then
 * scrolls from selInd and the row count. A row that becomes selected reaches outside code through
 * OnCameraSelected.
 */
using System.Collections;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI.Layout;
using Stage.UI.Widgets;
using Veyra.UI.Binding;

namespace Veyra.Shell.Webcam;

/// <summary>The camera list popup: a row per camera, the chosen one selected; it hides when the pointer leaves it.</summary>
public class CameraUIWindowContext : HideableUIWindowContext
{
    public readonly ListProperty items = new(0);
    public event Action<string>? OnCameraSelected;
    public WebCamController? cameraController;
    public CameraSettingsController? settingsController;
    public LayoutElement? layout;
    public ScrollRect? scrollRect;
    public int maxLayoutHeight = 290;
    public float itemHeight = 40;
    public float padding = 32;
    public int selInd = -1;
    public bool init;

    protected override void OnFirstFrame()
    {
        cameraController ??= Scenes.FindFirst<WebCamController>();
        settingsController ??= Scenes.FindFirst<CameraSettingsController>();
        StopAllRoutines();
        BuildCameraPanel();
        StartRoutine(DelayedScroll());
        init = true;
    }

    protected override void OnEnabled()
    {
        items.OnSelectionChanged += OnSelectionChanged;
        // Before the first frame the controllers may not be looked up yet, so the first build is
        // left to OnFirstFrame.
        if (!init) return;
        StopAllRoutines();
        BuildCameraPanel();
        StartRoutine(DelayedScroll());
    }

    protected override void OnDisabled() => items.OnSelectionChanged -= OnSelectionChanged;

    public void BuildCameraPanel()
    {
        items.Clear();
        var name = settingsController?.cameraName;
        var devices = cameraController?.GetDevicesList() ?? [];
        for (var i = 0; i < devices.Count; i++)
        {
            // The lambda captures these per-pass copies; i itself is one variable shared by the
            // whole loop.
            var (index, key) = (i, devices[i]);
            var selected = key == name;
            items.Add<CameraButton>(row => row.Init(index, key, selected));
            if (selected) selInd = i;
        }
        SetHeight(items.count);
    }

    /// <summary>As tall as its rows while they fit under the limit; otherwise the limit, scrolling.</summary>
    public void SetHeight(int rows)
    {
        // With the defaults, 6 rows give 40 * 6 + 32 = 272 and fit; 7 rows give 312, so the height
        // stops at 290 and scrolling goes on.
        var h = itemHeight * rows + padding;
        var scrolls = !(h < maxLayoutHeight);
        if (scrollRect != null) scrollRect.Enabled = scrolls;
        if (layout != null) layout.PreferredHeight = scrolls ? maxLayoutHeight : h;
    }

    /// <summary>The position the delayed scroll goes to; an empty list (or no selection) goes to the top.</summary>
    internal static float DelayedScrollValue(int selected, int count)
    {
        if (count < 1) return 0;
        // Index 2 of 4 gives (2 + 0.5) / 4 = 0.625, which ScrollToPosition turns into 0.375; index
        // -1 gives a negative value, clamped there to the top.
        float s = selected, n = count;
        return (s + s / n) / n;
    }

    private IEnumerator DelayedScroll()
    {
        yield return Wait.EndOfFrame;
        ScrollToPosition(DelayedScrollValue(selInd, items.count));
    }

    public void ScrollToPosition(float value)
    {
        var p = Mathx.Clamp01(1 - Mathx.Clamp01(value));
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Value should be: {0}", p));
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = p;
    }

    private void OnSelectionChanged(ListElementContext row)
    {
        // Only a row that is now selected passes; a row reporting that it lost the selection ends
        // here.
        if (row is not CameraButton { selected: true } button) return;
        selInd = button.ind;
        OnCameraSelected?.Invoke(button.key ?? "");
    }
}
