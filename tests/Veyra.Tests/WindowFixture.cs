using Stage.Hosting;

namespace Veyra.Tests;

/// <summary>One raylib window for the windowed tests of this project (raylib has one global window).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 480, Height = 360;

    public WindowFixture()
    {
        if (Desktop.DisplayProblem is { } problem)
            throw new InvalidOperationException($"Windowed tests need a display ({problem}); run ./test, which starts Xvfb.");
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "Veyra tests");
        Raylib_cs.Raylib.SetTargetFPS(0);
    }

    public void Dispose() => Raylib_cs.Raylib.CloseWindow();
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }
