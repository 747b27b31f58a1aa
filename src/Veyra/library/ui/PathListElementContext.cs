using Veyra.UI.Binding;

namespace Veyra.Library.UI;

/// <summary>One breadcrumb segment of the header: the folder at <see cref="id"/> in the full path.</summary>
public class PathListElementContext : ListElementContext
{
    public const int TitleId = 0;
    public StringProperty title = new(TitleId);
    public BoolProperty isLast = new(1);
    public int id;

    public void Init(int id, string title, bool isLast)
    {
        this.id = id;
        this.title.value = title;
        this.isLast.value = isLast;
    }
}
