namespace Veyra.Shell.Menu;

/// <summary>A tab panel of the main menu (the browser toolbar, the media tab, the desktop panel).</summary>
public interface IMainMenuPanel
{
    bool CanGoBack();
    bool CanGoForward();
    void GoBack();
    void GoForward();
    void Show();
    void Hide();
    /// <summary>Refreshes what the panel shows of its location.</summary>
    void ChangeLocation();
}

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
