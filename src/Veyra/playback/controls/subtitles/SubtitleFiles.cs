using System.Globalization;
using Veyra.Library.Chooser;
using Veyra.UI.L10n;

namespace Veyra.Playback.Controls.Subtitles;

/// <summary>The request every subtitle window makes of the file chooser.</summary>
public static class SubtitleFiles
{
    public static void Choose(IFileChooser? chooser, Action<string> onOk) =>
        chooser?.Show("filedialog.title.selectfile", "common.ok", "common.cancel", "*.srt", onOk);

    /// <summary>"Track 1" for the id "0" with the translation "Track:"; 0 when the id is not a whole number.</summary>
    public static int TrackNumber(string? trackId) =>
        int.TryParse(trackId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n + 1 : 0;

    public static string TrackLabel(int number)
    {
        var word = LC.TR("ui.player.settings.track");
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}", word.Length > 0 ? word[..^1] : word, number);
    }
}
