/*
 * Rebuilds a scrolling list of camera rows from device names and sends a clicked row's name to
 * CameraSettingsWindowUI.SwitchToDevice. Clicking does not mark the row; SelectItem does that and
 * sets the title. Call SelectItem after SetDevices, because new rows start unselected.
 */
using Stage.Core;
using Stage.UI;
using Veyra.UI.Widgets;

namespace Veyra.Shell.Webcam;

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
            // The handler is detached first, so a click on a row being destroyed cannot switch
            // cameras.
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
        // The content takes the full height and the view a clamped one: 1 row gives 30 and a view
        // of 45, while 10 rows give 300 and a view of 150 that scrolls.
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
