using Stage.Hosting;
using Stage.Mathematics;

namespace Stage.Collision;

/// <summary>Ray casts against the enabled colliders of the current world.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The nearest hit along the ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        if (Colliders() is not { } all) return false;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!IsCandidate(c, layerMask) || !c.Raycast(ray, out var h, maxDistance)) continue;
            if (!found || h.Distance < hit.Distance) { hit = h; found = true; }
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray, list, maxDistance, layerMask);
        return list.ToArray();
    }

    /// <summary>Every hit along the ray, nearest first, into a list the caller keeps (nothing allocated).</summary>
    public static void RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        if (Colliders() is not { } all) return;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (IsCandidate(c, layerMask) && c.Raycast(ray, out var h, maxDistance)) results.Add(h);
        }
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    private static IReadOnlyList<Collider>? Colliders() => World.Current?.GetService<ColliderRegistry>().All;

    private static bool IsCandidate(Collider c, int layerMask) =>
        !c.IsDestroyed && !c.Object.IsDestroyed && c.IsActiveAndEnabled && (layerMask & (1 << c.Object.Layer)) != 0;
}

/// <summary>Layer names and masks.</summary>
public static class LayerMask
{
    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
    }

    /// <summary>Names a layer (the app's own layers).</summary>
    public static void Define(int layer, string name)
    {
        lock (names) names[layer] = name;
    }

    public static int NameToLayer(string name)
    {
        lock (names) return Array.IndexOf(names, name);
    }

    public static string LayerToName(int layer)
    {
        lock (names) return layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    }

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
