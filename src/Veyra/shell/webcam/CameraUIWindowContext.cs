using System.Collections;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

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
        var h = itemHeight * rows + padding;
        var scrolls = !(h < maxLayoutHeight);
        if (scrollRect != null) scrollRect.Enabled = scrolls;
        if (layout != null) layout.PreferredHeight = scrolls ? maxLayoutHeight : h;
    }

    /// <summary>The position the delayed scroll goes to; an empty list (or no selection) goes to the top.</summary>
    internal static float DelayedScrollValue(int selected, int count)
    {
        if (count < 1) return 0;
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
        if (row is not CameraButton { selected: true } button) return;
        selInd = button.ind;
        OnCameraSelected?.Invoke(button.key ?? "");
    }
}

/// <summary>A row of the camera list popup.</summary>
public class CameraButton : ListElementContext
{
    public readonly StringProperty titleProperty = new(0);
    public int ind;
    public string? key;

    public void Init(int ind, string? key, bool selected)
    {
        titleProperty.value = CameraSettingsWindowUI.NameOrUnknown(key);
        this.selected = selected;
        this.key = key;
        this.ind = ind;
    }
}

/// <summary>A simpler camera list of rows made from a template.</summary>
public class CameraListUI : Behaviour
{
    public float itemHeight = 30;
    public LimitedText? title;
    public CameraSettingsWindowUI? window;
    public ObjectTemplate? itemTemplate;
    public RectTransform? contentTransform, scrollViewTransform;
    public readonly List<CameraListItem> items = [];
    public float maxScrollViewHeight = 150, minScrollViewHeight = 45;

    public void SetDevices(IReadOnlyList<string> devices)
    {
        foreach (var row in items)
        {
            row.OnClickAction = null;
            SceneObject.Destroy(row.Object);
        }
        items.Clear();
        if (itemTemplate == null || contentTransform == null) return;
        foreach (var name in devices)
        {
            var row = SceneObject.Instantiate(itemTemplate, contentTransform).Get<CameraListItem>();
            if (row == null) continue;
            row.SetTitle(name);
            row.OnClickAction = OnItemClickHandler;
            row.deviceName = name;
            row.SetSelected(false);
            items.Add(row);
        }
        var height = itemHeight * items.Count;
        scrollViewTransform?.SetSizeWithCurrentAnchors(Axis.Vertical, Math.Clamp(height, minScrollViewHeight, maxScrollViewHeight));
        contentTransform.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }

    private void OnItemClickHandler(CameraListItem row) => window?.SwitchToDevice(row.deviceName ?? "");

    public void SelectItem(string name)
    {
        title?.SetText(name);
        foreach (var row in items) row.SetSelected(row.deviceName == name);
    }
}

/// <summary>A row of <see cref="CameraListUI"/>: a themed, selectable title.</summary>
public class CameraListItem : Selectable, IPointerClickHandler
{
    public delegate void CameraListItemAction(CameraListItem item);

    public Text? titleText;
    public Image? backgroundImage;
    public Color normalColor, selectedColor = new(0.2f, 0.45f, 0.9f, 1);
    public CameraListItemAction? OnClickAction;
    public string? deviceName;

    protected override void OnCreate()
    {
        if (ColorThemeController.instance is { } themes)
        {
            if (themes.currentTheme is { } theme) ApplyTheme(theme);
            themes.OnThemeLoad += ApplyTheme;
        }
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        if (ColorThemeController.instance is { } themes) themes.OnThemeLoad -= ApplyTheme;
        base.OnDestroyed();
    }

    public virtual void ApplyTheme(ColorTheme theme)
    {
        var wasSelected = backgroundImage != null && backgroundImage.Color == selectedColor;
        normalColor = theme.itemBackColor;
        selectedColor = theme.selectionColor;
        if (titleText != null) titleText.Color = theme.fontColor;
        SetSelected(wasSelected);
    }

    public void SetSelected(bool b)
    {
        if (backgroundImage != null) backgroundImage.Color = b ? selectedColor : normalColor;
    }

    public void OnPointerClick(PointerEventData eventData) => OnClickAction?.Invoke(this);

    public void SetTitle(string text)
    {
        if (titleText != null) titleText.Value = text;
    }
}
