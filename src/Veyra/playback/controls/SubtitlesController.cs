using System.Collections;
using System.Text;
using Stage.Core;
using Stage.UI.Typography;
using Veyra.Core.Util;
using Veyra.Playback.Cinema;
using Veyra.Playback.Facade;

namespace Veyra.Playback.Controls;

/// <summary>What the subtitles need of the dialog hub.</summary>
public interface ISubtitlesWarnings
{
    /// <summary>Shows the CantLoadSubtitles warning, without actions.</summary>
    void ShowCantLoadSubtitles();
}

/// <summary>
/// The subtitle files of the current local video, found beside it or added by the user, and the one shown over
/// the picture. The main player reads and times the file when it can; otherwise a second player opens the same
/// video silently and renders the subtitles in step with the main one.
/// </summary>
public sealed class SubtitlesController : Behaviour, ITheaterSubtitles
{
    /// <summary>Second player, used only for subtitles.</summary>
    public MultiPlayer? subtitlesPlayer;
    /// <summary>The theater's main player.</summary>
    public MultiPlayer? masterPlayer;
    /// <summary>The dialog hub; looked up in the scene on first need when not set.</summary>
    public ISubtitlesWarnings? ui;

    /// <summary>A subtitle file was switched on; carries its path.</summary>
    public event Action<string>? OnSubtitlesChange;
    /// <summary>The current subtitle text changed (empty when hidden).</summary>
    public event Action<string>? OnSubtitlesTextChange;
    public event Action? OnSubtitlesHide, OnSubtitlesShow;
    /// <summary>The file list was rebuilt.</summary>
    public event Action? OnSubtitlesListChange;
    /// <summary>Subtitles were allowed or disallowed for the current video.</summary>
    public event Action<bool>? OnSubtitlesEnable;

    /// <summary>Subtitle file paths of the current video, in the order found and added.</summary>
    public readonly List<string> Subtitles = [];
    MultiPlayer? _currentPlayer;
    // A file asked for while the main player's media was still opening, and who waits for its outcome.
    string? pendingPath;
    Action<bool>? pendingLater;

    public MultiPlayer? currentPlayer => _currentPlayer;
    public bool isSubtitlesVisible { get; private set; }
    public string subtitlesPath { get; private set; } = "";
    public bool isSubtitlesEnable { get; private set; }
    public bool isSubtitlesExist => subtitlesPath.Length > 0;

    /// <summary>Rebuilds the list from the video's folder and shows the first file.</summary>
    public void AutoLoadFromDirectory(string videoFileFullPath)
    {
        string folder = Path.GetDirectoryName(videoFileFullPath) ?? "";
        string name = Path.GetFileNameWithoutExtension(videoFileFullPath);
        subtitlesPath = "";
        Subtitles.Clear();
        if (StorageHelper.GetDirectoryStatus(folder) == StorageHelper.DirectoryStatus.Ok)
        {
            // Sorted, so that which file shows first does not depend on the file system's listing order.
            var files = StorageHelper.GetFilesByMultiPattern(folder, "*.srt", ',');
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
                if (Path.GetFileNameWithoutExtension(file).Contains(name, StringComparison.Ordinal)) Subtitles.Add(file);
        }
        OnSubtitlesListChange?.Invoke();
        // A load whose outcome follows later is not undone here; a failure then shows the warning.
        if (Subtitles.Count > 0 && Switch(Subtitles[0], null) != false) return;
        HideSubtitles();
    }

    /// <summary>Shows the file at the path, or hides subtitles for an empty path.</summary>
    public void SwitchSubtitles(string path) => Switch(path, null);

    /// <summary>
    /// Shows the file and adds it to the list; true when it loaded and was not listed yet. When a second player
    /// renders the subtitles, the outcome arrives a frame later: the file is then listed when it loads, the list
    /// change is announced, and the result here is false.
    /// </summary>
    public bool AddSubtitles(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        bool? loaded = Switch(path, ok =>
        {
            if (ok && !Subtitles.Contains(path))
            {
                Subtitles.Add(path);
                OnSubtitlesListChange?.Invoke();
            }
        });
        if (loaded != true || Subtitles.Contains(path)) return false;
        Subtitles.Add(path);
        return true;
    }

    public void HideSubtitles() => SwitchSubtitles("");

    public void LoadLastSubtitles() => SwitchSubtitles(subtitlesPath);

    /// <summary>Allows subtitles for the current video, or hides and disallows them.</summary>
    public void EnableSubtitles(bool bEnable)
    {
        isSubtitlesEnable = bEnable;
        if (!bEnable) HideSubtitles();
        OnSubtitlesEnable?.Invoke(bEnable);
    }

    // The outcome when it is known now; null when it follows later through the callback (or never, when the
    // subtitles player cannot open the video).
    bool? Switch(string path, Action<bool>? later)
    {
        bool able = masterPlayer != null && masterPlayer.CanPlaySubtitles();
        pendingPath = null;
        pendingLater = null;
        if (string.IsNullOrEmpty(path))
        {
            if (able) masterPlayer!.DisableSubtitles();
            else if (subtitlesPlayer != null)
            {
                subtitlesPlayer.DisableSubtitles();
                subtitlesPlayer.CloseVideo();
            }
            isSubtitlesVisible = false;
            OnSubtitlesTextChange?.Invoke("");
            subtitlesPath = "";
            OnSubtitlesHide?.Invoke();
            return false;
        }
        if (able)
        {
            SetCurrentPlayer(masterPlayer);
            // The engine takes subtitles only for open media: a show that is still opening gets them when it is ready.
            if (!masterPlayer!.CanPlay())
            {
                (pendingPath, pendingLater) = (path, later);
                return null;
            }
            bool result = masterPlayer!.EnableSubtitles(path);
            Result(path, result);
            return result;
        }
        if (subtitlesPlayer == null || masterPlayer == null) return false;
        SetCurrentPlayer(subtitlesPlayer);
        if (!subtitlesPlayer.Object.ActiveSelf) subtitlesPlayer.Object.SetActive(true);
        if (subtitlesPlayer.TryToOpenVideoFromFile(masterPlayer.Url ?? "", out _, autoPlay: false, container: ""))
            StartRoutine(EnableAtEndOfFrame(path, later));
        return null;
    }

    IEnumerator EnableAtEndOfFrame(string path, Action<bool>? later)
    {
        yield return Wait.EndOfFrame;
        subtitlesPlayer!.SeekFast(masterPlayer!.GetCurrentTimeMs());
        bool result = subtitlesPlayer.EnableSubtitles(path);
        Result(path, result);
        later?.Invoke(result);
    }

    void Result(string path, bool result)
    {
        isSubtitlesVisible = result;
        if (result)
        {
            OnSubtitlesShow?.Invoke();
            subtitlesPath = path;
            OnSubtitlesChange?.Invoke(path);
            return;
        }
        ui ??= Scenes.FindFirst<ISubtitlesWarnings>();
        if (ui != null) ui.ShowCantLoadSubtitles();
        else Log.Warning("SubtitlesController: no dialog hub for the CantLoadSubtitles warning");
    }

    void SetCurrentPlayer(MultiPlayer? value)
    {
        if (_currentPlayer == value) return;
        if (_currentPlayer != null) _currentPlayer.OnPlayerEvent -= PlayerEvent;
        _currentPlayer = value;
        if (_currentPlayer != null) _currentPlayer.OnPlayerEvent += PlayerEvent;
    }

    void PlayerEvent(MultiPlayerEventType type, Error error)
    {
        if (pendingPath != null && type is MultiPlayerEventType.ReadyToPlay or MultiPlayerEventType.FirstFrameReady
            && _currentPlayer == masterPlayer && masterPlayer!.CanPlay())
        {
            var (path, later) = (pendingPath, pendingLater);
            (pendingPath, pendingLater) = (null, null);
            bool result = masterPlayer.EnableSubtitles(path);
            Result(path, result);
            later?.Invoke(result);
        }
        if (type == MultiPlayerEventType.SubtitleChange && _currentPlayer != null)
            OnSubtitlesTextChange?.Invoke(_currentPlayer.GetSubtitleText());
    }

    protected override void OnDestroyed() => SetCurrentPlayer(null);
}

/// <summary>Shows the current subtitle line in a text element.</summary>
public sealed class SubtitlesUGUI : Behaviour
{
    public Text? _text;
    /// <summary>Whose lines are shown.</summary>
    public SubtitlesController? controller;
    bool init;

    protected override void OnFirstFrame()
    {
        if (controller == null) return;
        controller.OnSubtitlesTextChange += Show;
        init = true;
    }

    protected override void OnDestroyed()
    {
        if (init && controller.IsAlive()) controller!.OnSubtitlesTextChange -= Show;
    }

    void Show(string text)
    {
        if (_text != null) _text.Value = PlainText(AdaptRichText(text));
    }

    /// <summary>The player's subtitle markup in the UI's rich-text form: font colours become colours, underlines go.</summary>
    public static string AdaptRichText(string text) =>
        text.Replace("<font color=", "<color=").Replace("</font>", "</color>").Replace("<u>", "").Replace("</u>", "");

    // The engine's text element draws no markup, so the remaining tags are dropped rather than shown.
    static string PlainText(string text)
    {
        if (!text.Contains('<')) return text;
        var sb = new StringBuilder(text.Length);
        bool inTag = false;
        foreach (char c in text)
        {
            if (c == '<') inTag = true;
            else if (c == '>' && inTag) inTag = false;
            else if (!inTag) sb.Append(c);
        }
        return sb.ToString();
    }
}
