namespace Veyra.Shell;

/// <summary>A main-menu tab panel whose back and forward walk its own history.</summary>
public interface IMainMenuPanel
{
    bool CanGoBack();
    bool CanGoForward();
    void GoBack();
    void GoForward();
    void Show();
    void Hide();
    void ChangeLocation();
}
