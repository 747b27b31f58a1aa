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

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }
