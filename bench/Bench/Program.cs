using System.Reflection;

namespace Tarnwick.Bench;

/// <summary>
/// Runs one named benchmark: <c>dotnet run -c Release --project bench/Bench -- NAME [args]</c>.
/// Every static class of this assembly named <c>XxxBench</c> with <c>public static int Run(string[] args)</c>
/// is the benchmark "xxx" (lower case); an optional <c>public const string Description</c> describes it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "barewindow" && int.TryParse(args[1], out var frames))
        {
            // The bare side of the start-up benchmark, run as a process of its own.
            return StartupBench.BareWindow(frames);
        }

        var benches = Discover();
        if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
        {
            Console.Error.WriteLine("usage: Bench NAME [args]; benchmarks:");
            foreach (var (name, (_, description)) in benches.OrderBy(b => b.Key))
            {
                Console.Error.WriteLine($"  {name,-12} {description}");
            }

            return args.Length == 0 ? 0 : 64;
        }

        return (int)bench.Run.Invoke(null, new object[] { args[1..] })!;
    }

    private static Dictionary<string, (MethodInfo Run, string Description)> Discover()
    {
        var found = new Dictionary<string, (MethodInfo, string)>(StringComparer.OrdinalIgnoreCase);
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            if (!type.Name.EndsWith("Bench", StringComparison.Ordinal) || type.Name == "Bench")
            {
                continue;
            }

            var run = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string[]) });
            if (run == null || run.ReturnType != typeof(int))
            {
                continue;
            }

            var description = type.GetField("Description", BindingFlags.Public | BindingFlags.Static)?.GetRawConstantValue() as string ?? "";
            found[type.Name[..^"Bench".Length].ToLowerInvariant()] = (run, description);
        }

        return found;
    }
}
