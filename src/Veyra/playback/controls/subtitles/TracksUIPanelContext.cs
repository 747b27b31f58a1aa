/*
 * Lists the player's audio tracks as rows and passes a newly picked row back to the player. The
 * current track is read into selectedItemIndex, which AddItems compares with each position to mark
 * the selected row.
 */
using Stage.Core;
using Veyra.UI.Binding;

namespace Veyra.Playback.Controls.Subtitles;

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

    protected override void SetSelectedItemIndex() => selectedItemIndex = mediaPlayerUI?.GetCurrentAudioTrack() ?? 0;

    protected override void AddItems()
    {
        list.Clear();
        if (mediaPlayerUI == null) return;
        int n = mediaPlayerUI.GetAudioTrackCount();
        for (int i = 0; i < n; i++)
        {
            // Caught per track, so one that throws is logged and the remaining ones are still
            // listed.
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

    public void AddListItem(string title, int id, bool selected)
    {
        // A number above 0 replaces the raw title with a localized label; otherwise the raw title
        // stays. The id remains the track's position, which SetAudioTrack receives.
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
        // Picking the current track again leaves the player untouched.
        if (selectedItemIndex == item.id) return;
        selectedItemIndex = item.id;
        mediaPlayerUI?.SetAudioTrack(item.id);
    }
}
