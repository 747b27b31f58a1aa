using System.Collections;
using System.Text.Json;
using Stage.Core;
using Veyra.Sources;

namespace Veyra.Browser.WebApi;

/// <summary>One fetch of a site manifest through the file cache, as a wait step of a routine.</summary>
public sealed class VeyraWebManifest : IEnumerator
{
    private static readonly JsonSerializerOptions options = new() { IncludeFields = true };

    private readonly string url;
    private readonly bool reloadIfModified;
    private readonly IEnumerator current;
    private bool done;

    /// <summary>Starts the fetch; with <paramref name="reloadIfModified"/> a cached copy is revalidated first.</summary>
    public VeyraWebManifest(string url, bool reloadIfModified)
    {
        this.url = url;
        this.reloadIfModified = reloadIfModified;
        current = Load();
    }

    /// <summary>A manifest was downloaded and parsed.</summary>
    public bool isLoaded { get; private set; }

    public VeyraManifest Manifest { get; private set; }

    public object Current => current;

    public bool MoveNext()
    {
        if (!done)
            return true;
        Log.Info("Done!");
        return false;
    }

    public void Reset() { }

    private IEnumerator Load()
    {
        done = false;
        var cacher = new FileCacher(url, reloadIfModified);
        yield return cacher;
        if (string.IsNullOrEmpty(cacher.error))
        {
            isLoaded = TryParseManifestFromJSON(cacher.text, out var manifest);
            if (isLoaded)
                Manifest = manifest;
        }
        done = true;
    }

    /// <summary>The manifest of a JSON text; false with the error logged when it is not one.</summary>
    public static bool TryParseManifestFromJSON(string json, out VeyraManifest manifest)
    {
        manifest = default;
        try
        {
            manifest = JsonSerializer.Deserialize<VeyraManifest>(json, options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warning(e.ToString());
            return false;
        }
    }
}
