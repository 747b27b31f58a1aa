using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Playback.Controls;

/// <summary>A media buttons window whose add-or-remove-favourite label can be rekeyed.</summary>
public sealed class MediaButtonsUIWindowContext : HideableUIWindowContext
{
    public LocalazableUIText? addOrRemoveLocalization;

    public void SetAddOrRemoveFavouriteKey(string key) => addOrRemoveLocalization?.SetKey(key);
}
