using Stage.Core;
using Stage.Rendering;
using Veyra.Playback.Facade;

namespace Veyra.Playback.Display;

/// <summary>
/// Puts the default backend's video texture on the renderers of its rendering objects, turned as the
/// stream asks, and takes it off the objects that are no longer among them (the backend stops drawing
/// there) and off every object once the backend has no picture.
/// </summary>
public class VideoMeshTexturer : Behaviour
{
    /// <summary>The backend whose texture is shown.</summary>
    public DefaultVideoPlayer? player;
    HashSet<Renderer> textured = [], current = [];
    Texture? shown;

    protected override void OnAfterUpdates() => ForceUpdate();

    /// <summary>Applies the current texture and rendering objects now.</summary>
    public void ForceUpdate()
    {
        if (!Enabled || player == null) return;
        var texture = player.VideoTexture;
        // Two kept sets swap roles each call, so a steady frame allocates nothing.
        current.Clear();
        if (texture != null)
            foreach (var o in player.GetRenderingObjects())
                if (o.IsAlive() && o.Get<Renderer>() is { } r) current.Add(r);
        foreach (var r in textured)
            if ((texture != shown || !current.Contains(r)) && r.IsAlive() && r.Material is { } m && m.MainTexture == shown)
            {
                m.MainTexture = null;
                ScreenShaders.SetFrameRotation(m, 0);
            }
        (textured, current) = (current, textured);
        shown = texture;
        foreach (var r in textured)
        {
            if (r.Material is not { } m) continue;
            if (m.MainTexture != texture) m.MainTexture = texture;
            ScreenShaders.SetFrameRotation(m, player.VideoRotation);
        }
    }
}
