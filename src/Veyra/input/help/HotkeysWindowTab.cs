/*
 * Holds one tab row's data: Init fills the title, selection and id together, and the title sits in
 * a StringProperty registered under number 1.
 */
using Veyra.UI.Binding;

namespace Veyra.Input.Help;

/// <summary>A tab row of the hotkeys window.</summary>
public sealed class HotkeysWindowTab : ListElementContext
{
    public const int TitlePropertyId = 1;
    public readonly StringProperty titleProperty = new(TitlePropertyId);
    public uint id;

    public string? title => titleProperty.value;

    public void Init(uint tabId, string tabTitle, bool isSelected)
    {
        titleProperty.value = tabTitle;
        selected = isSelected;
        id = tabId;
    }
}
