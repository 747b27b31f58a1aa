/*
 * Provides the rows, lists and small windows through which the user picks audio tracks and
 * subtitle files. Both list panels build their rows in AddItems and pass a chosen row on in
 * ChangeSelection, where a row's id stands for a track number or for a position in the subtitle
 * list, with 0 as the off row. The subtitle list is rebuilt after the controller has announced a
 * change, while the track list is rebuilt whenever AddItems runs. The subtitle window and button
 * keep no subtitle state of their own beyond what they show, and follow the controller's events.
 * Numeric track ids get their translated label from one shared helper.
 */
using System.Globalization;
using Stage.Core;
using Veyra.Core.Util;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Playback.Controls;

/// <summary>Lets the user choose one file; the path goes to the callback on OK, nothing happens on cancel.</summary>
public interface IFileChooser
{
    void Show(string titleKey, string okKey, string cancelKey, string pattern, Action<string> onOk);
}

/// <summary>The request every subtitle window makes of the file chooser.</summary>
public static class SubtitleFiles
{
    /// <summary>
    /// Without a chooser nothing happens and the callback is not called.
    /// </summary>
    public static void Choose(IFileChooser? chooser, Action<string> onOk) =>
        chooser?.Show("filedialog.title.selectfile", "common.ok", "common.cancel", "*.srt", onOk);

    /// <summary>"Track 1" for the id "0" with the translation "Track:"; 0 when the id is not a whole number.</summary>
    public static int TrackNumber(string? trackId) =>
        int.TryParse(trackId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n + 1 : 0;

    /// <summary>
    /// Cuts the last character off the translation, which is expected to be the colon: "Track:" and
    /// 2 give "Track 2". The translation therefore has to end in one character that may be dropped.
    /// An empty translation is not cut, as there is nothing to remove.
    /// </summary>
    public static string TrackLabel(int number)
    {
        var word = LC.TR("ui.player.settings.track");
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}", word.Length > 0 ? word[..^1] : word, number);
    }
}

public class SubtitlesListElementContext : ListElementContext
{
    public StringProperty titleProperty = new(0);
    /// <summary>
    /// The row's position in the list: 0 for the off row, and i + 1 for the controller's file i.
    /// </summary>
    public int id { get; set; }
    /// <summary>
    /// Empty for the off row, which makes choosing that row the same as hiding the subtitles.
    /// </summary>
    public string path { get; set; } = "";
    public string title { get => titleProperty.value ?? ""; set => titleProperty.value = value; }

    public void Init(int id, string title, string path, bool selected)
    {
        this.id = id;
        this.title = title;
        this.path = path;
        m_selected.value = selected;
    }
}

public class TrackListElementContext : ListElementContext
{
    public StringProperty titleProperty = new(0);
    /// <summary>
    /// Zero-based track number, as the media player takes it.
    /// </summary>
    public int id;
    /// <summary>
    /// One-based number for the label, or 0 when the title is the player's own text and must not be
    /// replaced by a translation.
    /// </summary>
    public int index;
    public string title => titleProperty.value ?? "";

    public void Init(int id, string title, bool selected)
    {
        titleProperty.value = title;
        m_selected.value = selected;
        this.id = id;
    }

    /// <summary>
    /// Rebuilds the title from index, so index has to be set first; Init leaves it alone.
    /// </summary>
    public void UpdateLocalization()
    {
        if (index > 0) titleProperty.value = SubtitleFiles.TrackLabel(index);
    }
}

/// <summary>The subtitle list of the settings window: an off row and the files the subtitles controller knows.</summary>
public class SubtitlesUIPanelContext : ListUIPanelContext<SubtitlesListElementContext>
{
    public SubtitlesController? subtitlesController;
    public IFileChooser? fileDialog;
    /// <summary>
    /// Set by the controller's list event and cleared by AddItems. While it is false, AddItems
    /// keeps the existing rows.
    /// </summary>
    public bool subtitlesListChanged;
    LocalizationController? localization;

    public IReadOnlyList<ListElementContext> Rows => list.value ?? [];
    public int SelectedItemIndex => selectedItemIndex;

    public void SetReferences(SubtitlesController? controller, IFileChooser? dialog)
    {
        subtitlesController = controller;
        fileDialog = dialog;
        // Held until OnDestroyed, not just while enabled, so a list change that happens while the
        // panel is closed is still noted for the next AddItems.
        if (controller != null) controller.OnSubtitlesListChange += OnSubtitlesListChangeHandler;
        Inited = true;
    }

    public void OnSubtitlesListChangeHandler() => subtitlesListChanged = true;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        localization = LocalizationController.instance;
        if (localization.IsAlive()) localization!.OnLocalizationLoad += OnLocalizationLoadHandler;
        // Called directly as well, since a language loaded while the panel was disabled raised no
        // event here.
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
        // Row 0 is the one translated title; the other rows show file names.
        if (list.count > 0 && list[0] is SubtitlesListElementContext off) off.title = LC.TR("subtitles.disabled");
    }

    /// <summary>
    /// Left empty because AddItems finds the selected row itself while it compares paths.
    /// </summary>
    protected override void SetSelectedItemIndex() { }

    protected override void AddItems()
    {
        if (!subtitlesListChanged || subtitlesController == null) return;
        list.Clear();
        // Falls back to the off row when no listed file is the one in use.
        selectedItemIndex = 0;
        var controller = subtitlesController;
        // With subtitles disallowed the list stays empty, without even the off row.
        if (controller.isSubtitlesEnable)
        {
            list.Add<SubtitlesListElementContext>(r => r.Init(0, LC.TR("subtitles.disabled"), "", controller.subtitlesPath.Length == 0));
            for (int i = 0; i < controller.Subtitles.Count; i++)
            {
                var path = controller.Subtitles[i];
                bool selected = path == controller.subtitlesPath;
                if (selected) selectedItemIndex = i + 1;
                // A copy for this pass of the loop: the lambda would otherwise share i, which goes
                // on changing. The off row shifts the ids by one, so Subtitles[0] gets id 1.
                int id = i + 1;
                list.Add<SubtitlesListElementContext>(r => r.Init(id, Path.GetFileName(path), path, selected));
            }
        }
        subtitlesListChanged = false;
    }

    protected override void ChangeSelection(SubtitlesListElementContext item)
    {
        // Skips a row that is already selected or whose file is already in use, so that the file
        // is not loaded again.
        if (subtitlesController == null || selectedItemIndex == item.id || item.path == subtitlesController.subtitlesPath) return;
        selectedItemIndex = item.id;
        subtitlesController.SwitchSubtitles(item.path);
    }

    public void AddSubtitlesClick() => SubtitleFiles.Choose(fileDialog, AddSubtitlesPath);

    /// <summary>Lists the file when the controller's add of it succeeded (its own result, not an earlier one).</summary>
    public void AddSubtitlesPath(string path)
    {
        // False also covers a load whose outcome follows later. The controller then announces the
        // list change itself, and the row comes from the next rebuild instead of from here.
        if (subtitlesController == null || !subtitlesController.AddSubtitles(path)) return;
        // The count before adding is the new row's position. With the off row and two files it is
        // 3, the same id AddItems would give the third file.
        int id = list.count;
        bool inUse = path == subtitlesController.subtitlesPath;
        if (inUse)
        {
            // Marked before the new row joins the list, so the list asks for no switch.
            if (list.GetSelected() is { } old) old.selected = false;
            // Set before the row is added, so ChangeSelection would find this id already selected
            // and return.
            selectedItemIndex = id;
        }
        list.Add<SubtitlesListElementContext>(r => r.Init(id, Path.GetFileName(path), path, inUse));
        UpdateContentHeight(list.count);
    }
}

/// <summary>The audio track list of the settings window, rebuilt at every opening.</summary>
public class TracksUIPanelContext : ListUIPanelContext<TrackListElementContext>
{
    public MediaPlayerUI? mediaPlayerUI;

    public IReadOnlyList<ListElementContext> Rows => list.value ?? [];

    public void SetMediaPlayerUI(MediaPlayerUI? ui)
    {
        mediaPlayerUI = ui;
        Inited = true;
    }

    /// <summary>
    /// Has to be up to date before AddItems runs, which marks the row whose track number equals it.
    /// </summary>
    protected override void SetSelectedItemIndex() => selectedItemIndex = mediaPlayerUI?.GetCurrentAudioTrack() ?? 0;

    protected override void AddItems()
    {
        // Cleared before the player is checked, so a panel without a player shows no old tracks.
        list.Clear();
        if (mediaPlayerUI == null) return;
        int n = mediaPlayerUI.GetAudioTrackCount();
        for (int i = 0; i < n; i++)
        {
            // Caught per track, so one that cannot be read is logged and left out while the rest
            // are still listed. Ids keep the player's numbering: if reading track 1 of three
            // fails, the rows have ids 0 and 2.
            try
            {
                AddListItem(mediaPlayerUI.GetAudioTrackId(i), i, i == selectedItemIndex);
            }
            catch (Exception e)
            {
                Log.Warning(e.Message);
                Log.Warning(e.StackTrace ?? "");
            }
        }
    }

    /// <summary>
    /// The title passed in is the player's track id. "0" gives number 1 and the label "Track 1";
    /// "English" gives 0 and stays as the title.
    /// </summary>
    public void AddListItem(string title, int id, bool selected)
    {
        int number = SubtitleFiles.TrackNumber(title);
        list.Add<TrackListElementContext>(r =>
        {
            r.Init(id, title, selected);
            if (number <= 0) return;
            r.index = number;
            r.UpdateLocalization();
        });
    }

    protected override void ChangeSelection(TrackListElementContext item)
    {
        // Choosing the current track again does not reach the player.
        if (selectedItemIndex == item.id) return;
        selectedItemIndex = item.id;
        mediaPlayerUI?.SetAudioTrack(item.id);
    }
}

/// <summary>The file in use with an on/off switch and a change button.</summary>
public class SubtitlesUIWindowContext : UIWindowContext
{
    public StringProperty title = new(0);
    public BoolProperty subtitlesVisible = new(1);
    public BoolProperty subtitlesExist = new(2);
    public string noSubtitlesTextKey = "subtitles.disabled";
    public SubtitlesController? subtitlesController;
    public IFileChooser? fileDialog;
    /// <summary>
    /// True while the controller's events are subscribed. OnDisabled resets it, so that the next
    /// OnEnabled subscribes again.
    /// </summary>
    bool init;

    public void SetReferences(SubtitlesController? controller, IFileChooser? dialog)
    {
        subtitlesController = controller;
        fileDialog = dialog;
        Initialize();
    }

    public void Initialize()
    {
        if (init || subtitlesController == null) return;
        subtitlesController.OnSubtitlesChange += OnChangeSubtitlesHandler;
        subtitlesController.OnSubtitlesHide += OnHideSubtitlesHandler;
        // Fills the window from the controller's present state, which also catches up on changes
        // made while it was disabled.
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

    /// <summary>
    /// Handles both hiding and changing by reading the controller, which has its path and
    /// visibility updated before it raises either event.
    /// </summary>
    public void OnHideSubtitlesHandler()
    {
        var path = subtitlesController?.subtitlesPath ?? "";
        ShowModePanel(path.Length > 0);
        UpdateTitle(path.Length == 0 ? LC.TR(noSubtitlesTextKey) : Path.GetFileName(path));
    }

    /// <summary>
    /// The two flags differ: a path can be set while the subtitles are not visible, for example
    /// when reloading the file has failed.
    /// </summary>
    public void ShowModePanel(bool bShow)
    {
        subtitlesExist.value = bShow;
        subtitlesVisible.value = subtitlesController?.isSubtitlesVisible ?? false;
    }

    public void UpdateTitle(string subsName) => title.value = subsName;

    public void OnSwitchModeHandler(bool bEnable)
    {
        if (subtitlesController == null) return;
        if (bEnable) subtitlesController.SwitchSubtitles(subtitlesController.subtitlesPath);
        else subtitlesController.HideSubtitles();
        // Read back instead of trusting the requested value. A failed load raises neither of the
        // events this window listens to, so without this line the switch would not return to off.
        ShowModePanel(subtitlesController.subtitlesPath.Length > 0);
    }

    public void OnChangeClickHandler()
    {
        // The chosen file goes straight to SwitchSubtitles, so it is shown without being added to
        // the controller's list; the title follows through OnSubtitlesChange.
        if (subtitlesController != null) SubtitleFiles.Choose(fileDialog, subtitlesController.SwitchSubtitles);
    }
}

/// <summary>Shows its object only while subtitles can be used.</summary>
public class SubtitlesButtonUI : Behaviour
{
    public SubtitlesController? subtitlesController;

    /// <summary>
    /// Subscribes here and not on enabling, because the handler deactivates this very object, which
    /// must still hear the event that brings it back.
    /// </summary>
    protected override void OnCreate()
    {
        if (subtitlesController == null) return;
        subtitlesController.OnSubtitlesEnable += OnSubtitlesEnableHandler;
        // Applies the current state at once, as the event reports later changes.
        OnSubtitlesEnableHandler(subtitlesController.isSubtitlesEnable);
    }

    protected override void OnDestroyed()
    {
        if (subtitlesController.IsAlive()) subtitlesController!.OnSubtitlesEnable -= OnSubtitlesEnableHandler;
    }

    public void OnSubtitlesEnableHandler(bool bEnable) => Object.SetActive(bEnable);
}
