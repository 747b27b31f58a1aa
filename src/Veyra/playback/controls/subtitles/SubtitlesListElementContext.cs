/*
 * Carries one subtitle row from the panel's list to its view; the title is a bindable property, so
 * it can be retranslated in place, while id matches the row's position in the list.
 */
using Veyra.UI.Binding;

namespace Veyra.Playback.Controls.Subtitles;

public class SubtitlesListElementContext : ListElementContext
{
    public StringProperty titleProperty = new(0);
    public int id { get; set; }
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
