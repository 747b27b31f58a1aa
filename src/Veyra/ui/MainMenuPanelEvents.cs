namespace Veyra.UI;

/// <summary>A tab panel that reports its back and forward states whenever it refreshes them.</summary>
public interface IMainMenuPanelStates
{
    event Action<bool>? OnCanGoBackChange;
    event Action<bool>? OnCanGoForwardChange;
}

/// <summary>The media tab's report of a change of the library folder.</summary>
public interface IMainMenuPathPanel
{
    event Action? OnPathChanged;
}
