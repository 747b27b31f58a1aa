using Stage.Core;
using Veyra.Playback.Display;
using Veyra.Shell;
using Veyra.UI.L10n;

namespace Veyra.Playback.Facade;

/// <summary>What the screen controller needs of the app's single modal dialog.</summary>
public interface IWarningDialog
{
    /// <summary>Shows the dialog; a button click hides it and then runs that button's callback.</summary>
    void Show(string title, string info, string activeButtonText, string secondButtonText,
        WarningDialogUIWindow.DialogType type = WarningDialogUIWindow.DialogType.Warning, bool useSecondButton = false,
        Action? activeCallback = null, Action? secondCallback = null, WarningDialogUIWindow.Icon iconType = WarningDialogUIWindow.Icon.Default);
}

/// <summary>
/// Plays one address on a media screen of its own, straight on the default backend: a preloader until the first
/// frame, the content faded in then, the room light dimmed while the screen shows, and a dialog on failure.
/// </summary>
public class MPController : Behaviour
{
    /// <summary>The player (the default backend: the media engine and the texturer that puts its frames on the screen).</summary>
    public Player? mediaPlayer;
    public MediaScreen? mediaScreen;
    /// <summary>Shown while the address opens.</summary>
    public SceneObject? preloader;
    public IScreenLight? roomLight;
    public IWarningDialog? warningDialog;
    bool subscribed;

    protected override void OnFirstFrame()
    {
        if (mediaPlayer != null)
        {
            mediaPlayer.OnPlayerEvent += MediaPlayerEventHandler;
            subscribed = true;
        }
        ShowScreen(false);
    }

    protected override void OnDestroyed()
    {
        if (subscribed && mediaPlayer != null) mediaPlayer.OnPlayerEvent -= MediaPlayerEventHandler;
    }

    /// <summary>Shows the screen with the preloader (the room light dims), or hides it (the light comes back).</summary>
    public void ShowScreen(bool isVisible)
    {
        preloader?.SetActive(isVisible);
        mediaScreen?.HideContent();
        mediaScreen?.SetActive(isVisible);
        roomLight?.TurnOn(!isVisible);
    }

    /// <summary>Shows the screen and starts playing a local path or web address.</summary>
    public void Play(string url)
    {
        ShowScreen(true);
        mediaPlayer?.TryToOpenVideoFromFile(url, out _, autoPlay: true);
    }

    /// <summary>Hides the screen and closes the media.</summary>
    public void StopPlayback()
    {
        ShowScreen(false);
        mediaPlayer?.CloseVideo();
    }

    /// <summary>A failure hides the preloader and shows the dialog; the first frame hides it and fades the content in.</summary>
    public void MediaPlayerEventHandler(MultiPlayerEventType type, Error errorCode)
    {
        Log.Info("MediaPlayerEventHandler: " + type);
        if (errorCode != Error.None)
        {
            string message = mediaPlayer?.GetErrorMessage(errorCode) ?? "";
            Log.Warning("MPController: " + message);
            preloader?.SetActive(false);
            ShowErrorPopup(message);
        }
        else if (type == MultiPlayerEventType.FirstFrameReady)
        {
            preloader?.SetActive(false);
            mediaScreen?.PresentContent();
        }
    }

    /// <summary>Tells the user that the address could not be played.</summary>
    public void ShowErrorPopup(string errorString)
    {
        if (warningDialog == null)
        {
            Log.Warning("The warningDialog reference is not set. Can't show a message.");
            return;
        }
        warningDialog.Show(LC.TR("browser.error.cantloadpage"), errorString, LC.TR("main.screen.browser.reloadpage"),
            LC.TR("common.continue"), WarningDialogUIWindow.DialogType.Warning, useSecondButton: false,
            activeCallback: () => { }, iconType: WarningDialogUIWindow.Icon.Default);
    }
}
