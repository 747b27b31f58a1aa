using Veyra.UI.Binding;

namespace Veyra.UI.L10n;

/// <summary>One row of the language chooser: the readable name (property 0), its position and its locale name.</summary>
public sealed class LanguageButton : ListElementContext
{
    public const int TitlePropertyId = 0;
    public StringProperty titleProperty = new(TitlePropertyId);
    public int ind;
    public string key = "";

    /// <summary>Sets the title, the selected flag, the locale name and the position.</summary>
    public void Init(int ind, string key, string title, bool selected)
    {
        titleProperty.value = title;
        this.selected = selected;
        this.key = key;
        this.ind = ind;
    }

    /// <summary>The readable name shown by the row.</summary>
    public string title => titleProperty.value ?? "";
}
