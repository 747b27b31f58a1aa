/*
 * Lists the subtitle files and switches the controller to the picked one. A change of the
 * controller's list only sets a flag, and AddItems rebuilds the rows from it when the base class
 * next asks. Row ids equal list positions, with 0 for the off row and files from 1, and
 * selectedItemIndex uses the same numbers. AddSubtitlesPath appends a single row without a rebuild
 * and has to keep that numbering.
 */
using Stage.Core;
using Veyra.Library.Chooser;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Playback.Controls.Subtitles;

/// <summary>The subtitle list of the settings window: an off row and the files the subtitles controller knows.</summary>
public class SubtitlesUIPanelContext : ListUIPanelContext<SubtitlesListElementContext>
{
    public SubtitlesController? subtitlesController;
    public IFileChooser? fileDialog;
    public bool subtitlesListChanged;
    /// <summary>
    /// Remembered so that OnDisabled unsubscribes from the same instance that OnEnabled subscribed
    /// to.
    /// </summary>
    LocalizationController? localization;

    public IReadOnlyList<ListElementContext> Rows => list.value ?? [];
    public int SelectedItemIndex => selectedItemIndex;

    public void SetReferences(SubtitlesController? controller, IFileChooser? dialog)
    {
        subtitlesController = controller;
        fileDialog = dialog;
        // Each call adds a subscription and OnDestroyed removes one, so call this once per panel.
        if (controller != null) controller.OnSubtitlesListChange += OnSubtitlesListChangeHandler;
        Inited = true;
    }

    public void OnSubtitlesListChangeHandler() => subtitlesListChanged = true;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        localization = LocalizationController.instance;
        if (localization.IsAlive()) localization!.OnLocalizationLoad += OnLocalizationLoadHandler;
        // Run at once as well, since the language may have changed while the panel was disabled
        // and not listening.
        OnLocalizationLoadHandler();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (localization.IsAlive()) localization!.OnLocalizationLoad -= OnLocalizationLoadHandler;
        localization = null;
    }

    protected override void OnDestroyed()
    {
        if (subtitlesController.IsAlive()) subtitlesController!.OnSubtitlesListChange -= OnSubtitlesListChangeHandler;
    }

    public void OnLocalizationLoadHandler()
    {
        // Only the off row is translated; the other titles are file names.
        if (list.count > 0 && list[0] is SubtitlesListElementContext off) off.title = LC.TR("subtitles.disabled");
    }

    /// <summary>
    /// Left empty because AddItems and AddSubtitlesPath set the index themselves.
    /// </summary>
    protected override void SetSelectedItemIndex() { }

    protected override void AddItems()
    {
        // Without a reported change the existing rows and selection stay.
        if (!subtitlesListChanged || subtitlesController == null) return;
        list.Clear();
        selectedItemIndex = 0;
        var controller = subtitlesController;
        // While subtitles are not enabled the list stays empty, without even the off row.
        if (controller.isSubtitlesEnable)
        {
            list.Add<SubtitlesListElementContext>(r => r.Init(0, LC.TR("subtitles.disabled"), "", controller.subtitlesPath.Length == 0));
            for (int i = 0; i < controller.Subtitles.Count; i++)
            {
                var path = controller.Subtitles[i];
                bool selected = path == controller.subtitlesPath;
                if (selected) selectedItemIndex = i + 1;
                // A copy made per pass, because the lambda would otherwise capture the loop
                // variable that all passes share.
                int id = i + 1;
                list.Add<SubtitlesListElementContext>(r => r.Init(id, Path.GetFileName(path), path, selected));
            }
        }
        subtitlesListChanged = false;
    }

    protected override void ChangeSelection(SubtitlesListElementContext item)
    {
        // Stops a switch to what is already in use, whether recognised by row or by path, so
        // marking a row to match the controller does not call it back.
        if (subtitlesController == null || selectedItemIndex == item.id || item.path == subtitlesController.subtitlesPath) return;
        selectedItemIndex = item.id;
        subtitlesController.SwitchSubtitles(item.path);
    }

    public void AddSubtitlesClick() => SubtitleFiles.Choose(fileDialog, AddSubtitlesPath);

    /// <summary>Lists the file when the controller's add of it succeeded (its own result, not an earlier one).</summary>
    public void AddSubtitlesPath(string path)
    {
        if (subtitlesController == null || !subtitlesController.AddSubtitles(path)) return;
        // The next free position: with the off row and two files, count is 3 and the new row gets
        // id 3.
        int id = list.count;
        bool inUse = path == subtitlesController.subtitlesPath;
        if (inUse)
        {
            // Marked before the new row joins the list, so the list asks for no switch.
            if (list.GetSelected() is { } old) old.selected = false;
            selectedItemIndex = id;
        }
        list.Add<SubtitlesListElementContext>(r => r.Init(id, Path.GetFileName(path), path, inUse));
        // The base class is not rebuilding here, so the height is updated by hand for the added
        // row.
        UpdateContentHeight(list.count);
    }
}
