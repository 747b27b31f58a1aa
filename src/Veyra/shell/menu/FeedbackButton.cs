using Veyra.UI.Theme;

namespace Veyra.Shell.Menu;

/// <summary>A themed button that opens the feedback page through the session.</summary>
public sealed class FeedbackButton : ThemeElement
{
    public IShellSession? session;

    public void OnClickHandler() => (session ??= Veyra.Session.SessionController.instance)?.LeaveFeedback();
}
