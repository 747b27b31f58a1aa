namespace Veyra.UI;

/// <summary>A tab panel of the main menu (browser toolbar, library header, desktop panel).</summary>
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
