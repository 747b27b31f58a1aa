using System.Collections;
using System.Runtime.CompilerServices;
using Stage.Core;
using Stage.Net;
using Stage.Rendering;
using Stage.UI;
using Veyra.Core.Util;
using Veyra.UI.Binding;

namespace Veyra.Sources;

/// <summary>Fetches a texture for a UI element. Loads run side by side; the last to end wins.</summary>
public class SimpleTextureLoader : Behaviour
{
    // What this loader put into each property, so that the texture it replaces there is destroyed, not lost.
    readonly ConditionalWeakTable<TextureProperty, Texture> delivered = [];

    /// <summary>Loads into a bound property, then calls back; an empty address does nothing.</summary>
    public void LoadTexture(string? url, TextureProperty texture, Action? callback)
    {
        if (string.IsNullOrEmpty(url)) return;
        StartRoutine(IntoProperty(url, texture, callback));
    }

    /// <summary>Loads into a raw image and calls back on success; on failure the image keeps its texture.</summary>
    public void LoadTexture(string? url, RawImage targetImage, Action? callback)
    {
        if (string.IsNullOrEmpty(url)) return;
        StartRoutine(IntoImage(url, targetImage, callback));
    }

    protected override void OnDestroyed()
    {
        foreach (var (property, texture) in delivered)
            if (ReferenceEquals(property.value, texture)) property.value = null;
        foreach (var (_, texture) in delivered) texture.Destroy();
        delivered.Clear();
    }

    IEnumerator IntoProperty(string url, TextureProperty property, Action? callback)
    {
        Texture2D? loaded = null;
        using (var request = WWWHelper.CreateRequest(url, null, WWWHelper.ImageBytes, texture: true))
        {
            if (request != null) yield return request.Send();
            if (request is { Result: WebResult.Success }) loaded = request.Texture;
            else Log.Warning("SimpleTextureLoader: " + UrlMask.Apply(request?.Error ?? "not a web address: " + url));
        }
        if (delivered.TryGetValue(property, out var earlier))
        {
            delivered.Remove(property);
            if (ReferenceEquals(property.value, earlier)) property.value = null;
            earlier.Destroy();
        }
        property.value = loaded;
        if (loaded != null) delivered.Add(property, loaded);
        callback?.Invoke();
    }

    IEnumerator IntoImage(string url, RawImage image, Action? callback)
    {
        using var request = WWWHelper.CreateRequest(url, null, WWWHelper.ImageBytes, texture: true);
        if (request != null) yield return request.Send();
        if (request is { Result: WebResult.Success, Texture: { } loaded })
        {
            image.Texture = loaded;
            try { callback?.Invoke(); }
            catch (Exception e) { Log.Warning("SimpleTextureLoader: " + e.Message); }
        }
        else Log.Warning("SimpleTextureLoader: " + UrlMask.Apply(request?.Error ?? "not a web address: " + url));
    }
}
