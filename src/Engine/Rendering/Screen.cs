namespace Stage.Rendering;

/// <summary>The size of the window's drawing area in pixels (the requested size headless).</summary>
public static class Screen
{
    private static readonly AsyncLocal<(int W, int H)?> size = new();

    /// <summary>Width in pixels.</summary>
    public static int Width => size.Value?.W ?? 1280;
    /// <summary>Height in pixels.</summary>
    public static int Height => size.Value?.H ?? 720;

    /// <summary>Set by the host each frame (and by headless worlds from their options).</summary>
    internal static void Set(int width, int height) => size.Value = (width, height);
}
