using Stage.Core;

namespace Veyra.Browser;

/// <summary>A marker on the browser's object naming its browser; it has no behaviour of its own.</summary>
public sealed class BrowserSuspender : Behaviour
{
    public WebBrowser? browser;
    public bool isAppClosing;
}
