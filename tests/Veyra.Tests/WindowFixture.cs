using Stage.Hosting;

namespace Veyra.Tests;

/// <summary>One raylib window for the windowed tests of this project (raylib has one global window).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 480, Height = 360;
    private readonly IDisposable window;

    public WindowFixture()
    {
        if (Desktop.DisplayProblem is { } problem)
            throw new InvalidOperationException($"Windowed tests need a display ({problem}); run ./test, which starts Xvfb.");
        window = Desktop.OpenWindow(Width, Height, "Veyra tests");
    }

    public void Dispose() => window.Dispose();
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
