/*
 * Keeps the title and the on/off toggles in step with the SubtitlesController. Both controller
 * events and every enabling lead to OnDisableSubtitlesHandler, which rereads the whole state
 * rather than trusting the event. User input goes the other way, through OnSwitchModeHandler and
 * OnChangeClickHandler to the controller.
 */
using Stage.Core;
using Stage.UI;
using Stage.UI.Widgets;
using Veyra.Library.Chooser;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Widgets;

namespace Veyra.Playback.Controls.Subtitles;

/// <summary>The older subtitle window: the file in use, cropped to fit, with on/off toggles and a change button.</summary>
public class PlayerSubtitlesUIWindow : UIWindow
{
    public SubtitlesController? subtitlesController;
    public LimitedText? titleText;
    public Button? changeButton;
    public CanvasGroup? enablePanel;
    public Toggle? onToggle;
    public Toggle? offToggle;
    public IFileChooser? fileDialog;
    public string noSubtitlesTextKey = "subtitles.disabled";
    bool bBusy;

    protected override void OnCreate()
    {
        // The controller must be assigned before this runs, as nothing subscribes later.
        if (subtitlesController == null) return;
        subtitlesController.OnSubtitlesChange += OnChangeSubtitlesHandler;
        subtitlesController.OnSubtitlesHide += OnDisableSubtitlesHandler;
    }

    protected override void OnEnabled() => OnDisableSubtitlesHandler();

    protected override void OnDestroyed()
    {
        if (!subtitlesController.IsAlive()) return;
        subtitlesController!.OnSubtitlesChange -= OnChangeSubtitlesHandler;
        subtitlesController.OnSubtitlesHide -= OnDisableSubtitlesHandler;
    }

    public void OnChangeSubtitlesHandler(string path) => OnDisableSubtitlesHandler();

    public void OnDisableSubtitlesHandler()
    {
        // A missing controller counts as no file: the panel is dimmed and the title is the
        // translated "disabled" text. With "subs/film.srt" the panel is active and the title is
        // "film.srt".
        var path = subtitlesController?.subtitlesPath ?? "";
        ShowModePanel(path.Length > 0);
        UpdateTitle(path.Length == 0 ? LC.TR(noSubtitlesTextKey) : Path.GetFileName(path));
    }

    public void ShowModePanel(bool bShow)
    {
        if (enablePanel != null)
        {
            enablePanel.Interactable = bShow;
            enablePanel.Alpha = bShow ? 1 : 0.5f;
        }
        // Setting the toggles can call OnSwitchModeHandler; the flag makes it ignore these writes,
        // which would otherwise switch or hide subtitles.
        bBusy = true;
        // On needs both a file and visible subtitles, so a file that is loaded but hidden shows as
        // off with the panel still usable.
        var on = bShow && (subtitlesController?.isSubtitlesVisible ?? false);
        if (onToggle != null) onToggle.IsOn = on;
        if (offToggle != null) offToggle.IsOn = !on;
        bBusy = false;
    }

    public void UpdateTitle(string subsName)
    {
        if (titleText != null) titleText.text = subsName;
    }

    public void OnSwitchModeHandler(bool bEnable)
    {
        if (bBusy || subtitlesController == null) return;
        // Hiding keeps the path usable, so switching on again passes the controller the path it
        // already holds.
        if (bEnable) subtitlesController.SwitchSubtitles(subtitlesController.subtitlesPath);
        else subtitlesController.HideSubtitles();
    }

    public void OnChangeClickHandler()
    {
        if (subtitlesController != null) SubtitleFiles.Choose(fileDialog, subtitlesController.SwitchSubtitles);
    }
}
