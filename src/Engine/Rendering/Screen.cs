namespace Stage.Rendering;

/// <summary>The size of the window's drawing area in pixels (the world's requested size headless).</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width => Hosting.World.Current?.Rendering.Width ?? 1280;
    /// <summary>Height in pixels.</summary>
    public static int Height => Hosting.World.Current?.Rendering.Height ?? 720;
    /// <summary>Whether the window covers the screen.</summary>
    public static bool FullScreen
    {
        get => Hosting.World.Current?.Rendering.FullScreen ?? false;
        set { if (Hosting.World.Current is { } w) w.Rendering.FullScreenRequested = value; }
    }
}
