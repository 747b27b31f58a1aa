using Stage.Core;
using Veyra.Session;
using Veyra.Sources.YouTube;

namespace Veyra.Browser.Toolbar;

/// <summary>A browser widget shown only in one room and only while the page's address is of a given kind.</summary>
public class URLBasedUIElementBase : Behaviour
{
    public WebBrowser? webBrowser;
    public SceneObject? element;
    public Navigator.Room showsInRooms = Navigator.Room.Lobby;
    public bool canShow;

    protected override void OnCreate() => element?.SetActive(false);

    protected override void OnEnabled()
    {
        canShow = showsInRooms == Navigator.currentRoom;
        Navigator.OnOpenRoom += OnOpenRoom;
        if (webBrowser != null)
            webBrowser.OnLocationChangeComplete += UpdateElement;
    }

    protected override void OnDisabled()
    {
        Navigator.OnOpenRoom -= OnOpenRoom;
        if (webBrowser != null)
            webBrowser.OnLocationChangeComplete -= UpdateElement;
    }

    void OnOpenRoom(Navigator.Room room)
    {
        canShow = room == showsInRooms;
        UpdateElement();
    }

    void UpdateElement() => element?.SetActive(canShow && CheckUrlType(webBrowser?.Url ?? ""));

    /// <summary>Whether the address is of the widget's kind; none in the base.</summary>
    public virtual bool CheckUrlType(string url) => false;
}

/// <summary>The widget for pages of the public video site.</summary>
public sealed class URLBasedUIElementYouTube : URLBasedUIElementBase
{
    public override bool CheckUrlType(string url) => YouTubeHelper.IsYoutubeUrl(url);
}
