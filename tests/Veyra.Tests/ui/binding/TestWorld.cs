using Stage.Hosting;

namespace Veyra.Tests.UI.Binding;

/// <summary>A headless world for one test, quiet on the console.</summary>
internal static class TestWorld
{
    public static World Make() => new(new WorldOptions { LogToConsole = false, LogFile = "" });
}
