using System.Globalization;
using Stage.Core;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.Core.Util;
using Veyra.Library.Chooser;
using Veyra.Session.Startup;
using Veyra.Sources;

namespace Veyra.Composition;

/// <summary>One file of the recognizer's list: its full path and the result text (empty until there is one).</summary>
public sealed class RecognizeResult
{
    public string fileName = "";
    public string result = "";
}

/// <summary>
/// A developer window for the stereo and 360-degree detector: the media files of a folder, one row each, with room
/// for a result per row. Its start button only goes back to the first file; nothing runs the detector from here.
/// </summary>
public class VideoRecognizerUIWindow : Behaviour
{
    public string filePattern = "*.mp4,*.avi,*.mov,*.mkv,*.flv,*.wmv";
    public Text? pathText;
    public SelectFileDialog? fileDialog;
    public RecognizeResultsView? resultsView;
    public VideoModeDetector? detector;
    public List<RecognizeResult> results = [];
    public int currentIndex;
    string path = "";

    /// <summary>The folder listed; shown in the path text.</summary>
    public string currentPath
    {
        get => path;
        set
        {
            path = value ?? "";
            if (pathText != null) pathText.Value = path;
        }
    }

    protected override void OnCreate() => OnPathChanged(AppController.GenerateAppDirPath());

    /// <summary>Lists another folder.</summary>
    public void OnPathChanged(string path)
    {
        currentPath = path;
        ReloadResultsList(path);
    }

    /// <summary>One entry per matching file of the folder, in pattern order, without results.</summary>
    public void ReloadResultsList(string path)
    {
        results = StorageHelper.GetFilesByMultiPattern(path, filePattern, ',').Select(f => new RecognizeResult { fileName = f }).ToList();
        resultsView?.ShowResults(results);
    }

    /// <summary>Opens the folder chooser; its OK lists the chosen folder.</summary>
    public void OnSelectFolderClickHandler() => fileDialog?.Show(SelectFileDialog.SelectionMode.Folder, OnPathChanged, null);

    /// <summary>Goes back to the first file when there is one.</summary>
    public void OnRecognizeClickHandler()
    {
        if (results.Count > 0) currentIndex = 0;
        RecognizeNextVideo();
    }

    /// <summary>Does nothing: no detection is started from the window.</summary>
    public void RecognizeNextVideo() { }

    /// <summary>Writes the detector's scores (or the failure) into the current entry and moves on.</summary>
    public void OnVideoRecognizeFinished(bool ok)
    {
        if (currentIndex < 0 || currentIndex >= results.Count) return;
        var r = detector?.result ?? [0, 0, 0];
        results[currentIndex].result = ok
            ? string.Format(CultureInfo.InvariantCulture, "TB = {0:F2}%, LR = {1:F2}%, is 360 = {2:F2}%", r[0], r[1], r[2])
            : "Can't open file";
        resultsView?.ShowResults(results);
        if (currentIndex >= results.Count - 1) Log.Info("Finished");
        else currentIndex++;
    }
}

/// <summary>The recognizer's rows, made afresh from a template for every list shown.</summary>
public class RecognizeResultsView : Behaviour
{
    public RectTransform? targetRect;
    public ObjectTemplate? rowTemplate;
    public readonly List<VideoItemUI> items = [];

    /// <summary>Replaces every row with one per result: the file name without its folder, and the result.</summary>
    public void ShowResults(IReadOnlyList<RecognizeResult> results)
    {
        foreach (var row in items)
        {
            row.Object.SetActive(false);
            SceneObject.Destroy(row.Object);
        }
        items.Clear();
        if (rowTemplate == null || targetRect == null) return;
        foreach (var result in results)
        {
            var row = SceneObject.Instantiate(rowTemplate, targetRect).Get<VideoItemUI>();
            if (row == null) continue;
            row.SetTitle(Path.GetFileName(result.fileName));
            row.SetResult(result.result);
            items.Add(row);
        }
    }
}

/// <summary>One row of the recognizer: the file name and its result.</summary>
public class VideoItemUI : Behaviour
{
    public Text? titleText;
    public Text? resultText;

    public string Title => titleText?.Value ?? "";
    public string Result => resultText?.Value ?? "";

    public void SetTitle(string title)
    {
        if (titleText != null) titleText.Value = title;
    }

    public void SetResult(string result)
    {
        if (resultText != null) resultText.Value = result;
    }
}
