/*
 * Turns the command line into a HookRules and a list of reference folders, then lets
 * Weaver.WeaveFile rewrite the assembly on disk. The exit code is 64 for a bad command line, 1
 * when weaving fails with one of the caught exceptions, and 0 when WeaveFile returns, even if it
 * found the assembly woven already.
 */
namespace Tarnwick.HookWeaver;

/// <summary>
/// hookweaver ASSEMBLY --source-root FOLDER --namespace NS [--hook FOLDER]... [--exclude FOLDER]... [--exclude-type NAME]...
/// [--references FOLDER]...: weaves the hot-patch hooks into the assembly (and its symbols) in place.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 64;
        }

        var assembly = args[0];
        string? root = null, ns = null;
        var hook = new List<string>();
        var exclude = new List<string>();
        var excludeTypes = new List<string>();
        var references = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"hookweaver: {args[i]} needs a value");
                return 64;
            }

            // Moves i on to the value, so args[i - 1] is now the option's name and the loop's own
            // i++ reaches the next pair.
            var value = args[++i];
            switch (args[i - 1])
            {
                case "--source-root": root = value; break;
                case "--namespace": ns = value; break;
                // List options add up when repeated: "--hook ui --hook game" selects the same
                // folders as "--hook ui;game". Without any --hook no method is selected.
                case "--hook": hook.AddRange(Split(value)); break;
                case "--exclude": exclude.AddRange(Split(value)); break;
                case "--exclude-type": excludeTypes.AddRange(Split(value)); break;
                case "--references": references.AddRange(Split(value)); break;
                default:
                    Console.Error.WriteLine($"hookweaver: unknown option {args[i - 1]}\n{Usage}");
                    return 64;
            }
        }

        if (root == null || ns == null || !File.Exists(assembly))
        {
            Console.Error.WriteLine(Usage);
            return 64;
        }

        try
        {
            // Reference folders that do not exist are dropped rather than reported.
            Weaver.WeaveFile(assembly, new HookRules(root, hook, exclude, excludeTypes, ns), references.Where(Directory.Exists), Console.Out);
            return 0;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or Mono.Cecil.AssemblyResolutionException or InvalidOperationException)
        {
            Console.Error.WriteLine($"hookweaver: {assembly} could not be woven: {e.Message}");
            return 1;
        }
    }

    private const string Usage = "usage: hookweaver ASSEMBLY --source-root FOLDER --namespace NS [--hook FOLDERS] [--exclude FOLDERS] [--exclude-type NAMES] [--references FOLDERS] (lists separated by ';')";

    /// <summary>
    /// Blank entries vanish and spaces are trimmed, so "ui; game;" gives "ui" and "game".
    /// </summary>
    private static IEnumerable<string> Split(string value) => value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
