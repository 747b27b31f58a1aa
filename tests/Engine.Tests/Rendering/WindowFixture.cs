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

/// <summary>
/// The tests that share the one window, one at a time. Each of their classes carries the lane trait too, so that
/// scripts/run-tests can run them in a test process of their own, on a virtual screen of its own, beside the rest
/// (the filters "Lane=Window" and "Lane!=Window").
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
    /// <summary>The trait that takes a test class, with the value <see cref="Name"/>, into the window's test process.</summary>
    public const string Lane = "Lane";
}
