/*
 * Discovers the benchmarks in this assembly by reflection, so a new one needs no registration,
 * then lists them or runs the chosen ones in turn.
 */
namespace Bench;

/// <summary>A benchmark: a name on the command line and a run that prints its figures.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Creates every benchmark even just to print the help, so each needs a public
        // parameterless constructor and should leave costly work to Run.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Bench -- NAME [args] | all");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-20} {b.Description}");
            return 0;
        }
        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine($"no benchmark '{args[0]}'"); return 2; }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            // The name is cut off: "session-launch 5" passes ["5"]. Under "all" each benchmark
            // gets the same arguments, and an exception stops those after it.
            b.Run(args[1..]);
        }
        return 0;
    }
}
