using Raylib_cs;
using Stage.Hosting;

namespace Bench;

/// <summary>The one raylib window of a windowed benchmark, or a line saying why there is none.</summary>
public sealed class BenchWindow : IDisposable
{
    private BenchWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        Raylib.SetTargetFPS(0);
    }

    /// <summary>Opens the window, or prints how to run the benchmark and returns null when there is no display.</summary>
    public static BenchWindow? TryOpen(string benchmark, int width, int height)
    {
        if (Desktop.DisplayProblem is { } problem)
        {
            Console.WriteLine($"{benchmark}: skipped, {problem} (try: xvfb-run -a dotnet run -c Release --project bench/Bench -- {benchmark})");
            return null;
        }
        return new BenchWindow(width, height, benchmark + " benchmark");
    }

    public void Dispose() => Raylib.CloseWindow();
}
