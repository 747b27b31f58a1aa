/*
 * Mirrors the subtitle controller's state into three bound properties: title, existence and
 * visibility. SetReferences or OnEnabled leads to Initialize, which subscribes to the controller's
 * two events; OnDisabled unsubscribes. Both events end in OnHideSubtitlesHandler, which recomputes
 * all three properties from the controller. User actions go the other way, through the switch and
 * change handlers.
 */
using Stage.Core;
using Veyra.Library.Chooser;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Playback.Controls.Subtitles;

/// <summary>The file in use with an on/off switch and a change button.</summary>
public class SubtitlesUIWindowContext : UIWindowContext
{
    public const int TitleId = 0;
    public StringProperty title = new(TitleId);
    public const int SubtitlesVisibleId = 1;
    public BoolProperty subtitlesVisible = new(SubtitlesVisibleId);
    public const int SubtitlesExistId = 2;
    public BoolProperty subtitlesExist = new(SubtitlesExistId);
    public string noSubtitlesTextKey = "subtitles.disabled";
    public SubtitlesController? subtitlesController;
    public IFileChooser? fileDialog;
    bool init;

    public void SetReferences(SubtitlesController? controller, IFileChooser? dialog)
    {
        subtitlesController = controller;
        fileDialog = dialog;
        Initialize();
    }

    public void Initialize()
    {
        // The init flag keeps repeated calls from subscribing twice, which would run each handler
        // twice per event.
        if (init || subtitlesController == null) return;
        subtitlesController.OnSubtitlesChange += OnChangeSubtitlesHandler;
        subtitlesController.OnSubtitlesHide += OnHideSubtitlesHandler;
        // Fills the properties at once, since a file chosen before the subscription raises no
        // event here.
        OnHideSubtitlesHandler();
        init = true;
    }

    protected override void OnEnabled()
    {
        if (subtitlesController != null) Initialize();
    }

    protected override void OnDisabled()
    {
        if (!init || !subtitlesController.IsAlive()) return;
        subtitlesController!.OnSubtitlesChange -= OnChangeSubtitlesHandler;
        subtitlesController.OnSubtitlesHide -= OnHideSubtitlesHandler;
        init = false;
    }

    public void OnChangeSubtitlesHandler(string path) => OnHideSubtitlesHandler();

    public void OnHideSubtitlesHandler()
    {
        // A missing controller counts as an empty path and gives the localized "disabled" text;
        // "/v/a.srt" gives "a.srt".
        var path = subtitlesController?.subtitlesPath ?? "";
        ShowModePanel(path.Length > 0);
        UpdateTitle(path.Length == 0 ? LC.TR(noSubtitlesTextKey) : Path.GetFileName(path));
    }

    public void ShowModePanel(bool bShow)
    {
        subtitlesExist.value = bShow;
        // Read separately from the path, so a file can exist while its switch is off.
        subtitlesVisible.value = subtitlesController?.isSubtitlesVisible ?? false;
    }

    public void UpdateTitle(string subsName) => title.value = subsName;

    public void OnSwitchModeHandler(bool bEnable)
    {
        if (subtitlesController == null) return;
        if (bEnable) subtitlesController.SwitchSubtitles(subtitlesController.subtitlesPath);
        else subtitlesController.HideSubtitles();
        // Reads the state back from the controller, so the switch shows the actual result, not the
        // requested bEnable.
        ShowModePanel(subtitlesController.subtitlesPath.Length > 0);
    }

    public void OnChangeClickHandler()
    {
        if (subtitlesController != null) SubtitleFiles.Choose(fileDialog, subtitlesController.SwitchSubtitles);
    }
}
