/*
 * Holds one track row, whose title can be rebuilt from its number when index is positive.
 */
using Veyra.UI.Binding;

namespace Veyra.Playback.Controls.Subtitles;

public class TrackListElementContext : ListElementContext
{
    public StringProperty titleProperty = new(0);
    public int id;
    public int index;
    public string title => titleProperty.value ?? "";

    public void Init(int id, string title, bool selected)
    {
        titleProperty.value = title;
        m_selected.value = selected;
        this.id = id;
    }

    public void UpdateLocalization()
    {
        // With index 0 the title passed to Init stays.
        if (index > 0) titleProperty.value = SubtitleFiles.TrackLabel(index);
    }
}
