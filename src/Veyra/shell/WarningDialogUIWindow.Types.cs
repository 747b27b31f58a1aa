namespace Veyra.Shell;

/// <summary>The app's single modal dialog: the layouts and icons callers choose from.</summary>
public partial class WarningDialogUIWindow
{
    /// <summary>The dialog's layout.</summary>
    public enum DialogType { Warning = 0, Headset = 1, Import = 2 }

    /// <summary>The icon shown in the dialog.</summary>
    public enum Icon { Default = 0, Play = 1, Error = 2, Storage = 3, Microphone = 4, WebCamera = 5, Delete = 6, Browser = 7 }
}
