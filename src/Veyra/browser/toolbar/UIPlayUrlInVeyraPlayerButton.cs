/*
 * Hooks a button's click to the session, which is asked to play the address the browser shows at
 * that moment; the listener stays from creation to destruction.
 */
using Stage.Core;
using Stage.UI.Widgets;
using Veyra.Session;

namespace Veyra.Browser.Toolbar;

/// <summary>A button that plays the current page's address in the player.</summary>
public sealed class UIPlayUrlInVeyraPlayerButton : Behaviour
{
    public WebBrowser? webBrowser;
    public Button? button;

    protected override void OnCreate()
    {
        button ??= Object.Get<Button>();
        button?.OnClick.AddListener(PlayUrlInVeyraPlayer);
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(PlayUrlInVeyraPlayer);

    public void PlayUrlInVeyraPlayer()
    {
        // Without a session or a browser the click plays nothing and sends no analytics event.
        if (SessionController.instance is not { } session || webBrowser == null)
            return;
        session.PlayGlobalVideo(webBrowser.Url, false);
        session.AnalyticsEvent("PlayUrlInVeyraPlayerButton", Object.Name);
    }
}
