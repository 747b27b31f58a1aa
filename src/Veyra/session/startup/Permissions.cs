using Stage.Core;
using Veyra.Core.Util;
using Veyra.Shell;

namespace Veyra.Session.Startup;

/// <summary>
/// Runtime permissions asked for before a feature needs them, with the texts and icon of the explanatory dialog.
/// On the desktop every permission is granted at once, so no dialog is ever needed.
/// </summary>
public sealed class Permissions : Behaviour
{
    /// <summary>Storage access, asked for by the media library.</summary>
    public const string ReadExternalStorage = "android.permission.READ_EXTERNAL_STORAGE";

    /// <summary>The microphone, asked for by the browser.</summary>
    public const string RecordAudio = "android.permission.RECORD_AUDIO";

    /// <summary>Audio settings, asked for together with the microphone.</summary>
    public const string ModifyAudioSettings = "android.permission.MODIFY_AUDIO_SETTINGS";

    // A world's own text lookup in place of its language (tests).
    private sealed class Lookup { public Func<string, string>? Translate; }

    /// <summary>Looks up a text by its localization key; a world's tests may put a plain lookup in its place.</summary>
    internal static Func<string, string> Translate
    {
        get => WorldState.Find<Lookup>()?.Translate ?? Veyra.UI.L10n.LC.TR;
        set => WorldState.Of<Lookup>().Translate = value;
    }

    /// <summary>Runs the callback once the permissions are granted: on the desktop, at once.</summary>
    public static void RequestPermissionsIfNotGranted(string[] permissions, Action? callback) => callback?.Invoke();

    /// <summary>Whether the permission is granted: on the desktop, always.</summary>
    public static bool IsPermissionGranted(string? permissionName) => true;

    /// <summary>The dialog title: the permission title, a blank, then the permissions' texts joined by ", ".</summary>
    public static string GetTitle(IReadOnlyList<string> notGrantedPermissions) =>
        Translate("permission.title") + " " + string.Join(", ", notGrantedPermissions.Select(GetLocalization));

    /// <summary>The dialog icon for the permissions: storage, microphone for the audio ones, else the default.</summary>
    public static WarningDialogUIWindow.Icon GetIcon(IReadOnlyList<string> notGrantedPermissions)
    {
        static bool IsAudio(string p) => p is RecordAudio or ModifyAudioSettings;
        return notGrantedPermissions.Count switch
        {
            1 when notGrantedPermissions[0] == ReadExternalStorage => WarningDialogUIWindow.Icon.Storage,
            1 when IsAudio(notGrantedPermissions[0]) => WarningDialogUIWindow.Icon.Microphone,
            2 when notGrantedPermissions.Contains(RecordAudio) && notGrantedPermissions.Contains(ModifyAudioSettings) => WarningDialogUIWindow.Icon.Microphone,
            _ => WarningDialogUIWindow.Icon.Default,
        };
    }

    /// <summary>The text of the permission, or its name when it has no text key.</summary>
    public static string GetLocalization(string permission) => permission switch
    {
        ReadExternalStorage => Translate("permission.readexternalstorage"),
        RecordAudio => Translate("permission.microphone"),
        ModifyAudioSettings => Translate("permission.audiosettings"),
        _ => permission,
    };
}
