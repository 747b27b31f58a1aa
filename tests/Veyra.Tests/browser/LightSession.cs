using Stage.Core;
using Veyra.Session;
using Veyra.Sources;
using Veyra.Sources.YouTube;

namespace Veyra.Tests.Browser;

/// <summary>
/// The world's session with its online video resolver and nothing else, for tests of what the browser's parts
/// ask of it: a video to play reaches the resolver (whose GET a loopback server sees), an outside address waits
/// for the user's consent.
/// </summary>
internal sealed class LightSession : IDisposable
{
    public LightSession(string startUrl = "")
    {
        var o = new SceneObject("session");
        o.SetActive(false);
        Session = o.Add<SessionController>();
        Session.startUrl = startUrl;
        var api = o.Add<VideoAPIContext>();
        api.apiController = o.Add<VeyraAPIController>();
        api.youTubeApiController = o.Add<YouTubeExtractor>();
        Session.apiContext = api;
        o.SetActive(true);
        api.Init("Veyra-test/1.0");
    }

    public SessionController Session { get; }

    public void Dispose() => SceneObject.Destroy(Session.Object);
}
