using System.Collections;
using Stage.Core;
using Stage.Net;
using Stage.Rendering;
using Veyra.Core.Util;
using Veyra.Playback.Display;

namespace Veyra.Sources;

/// <summary>Fetches the poster of the video about to play; owns the texture it delivers until the next one or until it is given up.</summary>
public class PosterLoader : Behaviour, IPosterLoader
{
    public event Action<Texture2D?>? OnPosterLoaded = delegate { };
    public Texture2D? currentPoster;
    public bool isDisposed;

    /// <summary>Stops a load still running (it delivers nothing) and starts loading this one; an empty address delivers none at once.</summary>
    public void LoadPoster(string url)
    {
        isDisposed = false;
        StopAllRoutines();
        if (string.IsNullOrEmpty(url) || !Object.ActiveInHierarchy) Deliver(null);
        else StartRoutine(Load(url));
    }

    /// <summary>Gives the poster up: stops a load and destroys the current poster.</summary>
    public void DisposeCurrentPoster()
    {
        isDisposed = true;
        StopAllRoutines();
        currentPoster?.Destroy();
        currentPoster = null;
    }

    protected override void OnDestroyed() => DisposeCurrentPoster();

    IEnumerator Load(string url)
    {
        Texture2D? poster = null;
        using (var request = WWWHelper.CreateRequest(url, null, WWWHelper.ImageBytes, texture: true))
        {
            if (request != null)
            {
                yield return request.Send();
                if (request.Result == WebResult.Success) poster = request.Texture;
            }
        }
        Deliver(poster);
    }

    void Deliver(Texture2D? poster)
    {
        currentPoster?.Destroy();
        currentPoster = null;
        if (isDisposed && poster != null)
        {
            poster.Destroy();
            return;
        }
        currentPoster = poster;
        OnPosterLoaded?.Invoke(poster);
    }
}
