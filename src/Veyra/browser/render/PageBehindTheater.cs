using Stage.Core;
using Veyra.Browser.View;
using Veyra.Playback.Cinema;
using Veyra.Session;

namespace Veyra.Browser.Render;

/// <summary>
/// Puts the page away while the theater plays in its place (a page's video opens in front of the lobby): the room
/// screen stands behind the page's viewports, so they would hide the picture. The page comes back when the theater goes.
/// </summary>
public sealed class PageBehindTheater : Behaviour
{
    public WebBrowserView? browserView;
    public Theater? theater;

    protected override void OnCreate() => browserView ??= Get<WebBrowserView>();

    // Derived every frame from the room and the theater, so no room change can leave the page hidden.
    protected override void OnFrame()
    {
        bool inPlace = Navigator.currentRoom == Navigator.Room.LobbyAndTheater && theater is { } t && t.Object.ActiveInHierarchy;
        browserView?.SetPageHidden(inPlace);
    }

    protected override void OnDisabled() => browserView?.SetPageHidden(false);
}
