/*
 * Carries a camera's key, index and selected state for one list row, with a bound title that falls
 * back to "Unknown camera" when the key is null or empty.
 */
using Veyra.UI.Binding;

namespace Veyra.Shell.Webcam;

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
