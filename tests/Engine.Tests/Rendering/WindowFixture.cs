using Raylib_cs;
using Stage.Hosting;

namespace Stage.Tests.Rendering;

/// <summary>One raylib window for all windowed tests (raylib has one global window and GL context).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320, Height = 240;

    public WindowFixture()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // ./test runs these under Xvfb.
        if (!Desktop.TryOpenWindow(Width, Height, "Stage tests", out var problem))
            throw new InvalidOperationException($"Windowed tests need a display ({problem}); run ./test, which starts Xvfb.");
        Raylib.SetTargetFPS(0);
    }

    public void Dispose() => Raylib.CloseWindow();
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }
