/*
 * Reads the command line, runs one packing job and reports the outcome as text and an exit code.
 * Main collects the options, checks that they make up a full job, and hands the folders to
 * BundlePacker or ContentPacker, which return the paths to list. Failures reach Main as exceptions
 * and leave it as error lines on standard error.
 */
namespace Tarnwick.Packer;

/// <summary>
/// Content packer: Tarnwick.Packer --tables DIR --config DIR --out DIR
/// packs content/tables/*.tsv into PublicTableData.bytes, ClientTableData.bytes and LanguageTableData.bytes
/// and content/config/*.json into AllConfigData.bytes; Tarnwick.Packer --shell DIR --out DIR packs the boot shell's
/// own tables and configuration (content/shell) into ShellAllTableData.bytes and ShellAllConfigData.bytes;
/// Tarnwick.Packer --bundles FILE --resources DIR --out DIR writes the asset bundles FILE lists (content/bundles.json).
/// Errors are printed in the form MSBuild reports.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 when the job ran through, 1 when it failed and 2 when the arguments do not
    /// describe a job.
    /// </summary>
    public static int Main(string[] args)
    {
        string? tables = null, config = null, shell = null, bundles = null, resources = null, output = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument, so it then counts as not given. A value
            // is taken even when it looks like an option: in "--tables --config DIR" the tables
            // folder becomes "--config" and DIR is refused as an unknown argument.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--tables":
                    tables = value;
                    i++;
                    break;
                case "--config":
                    config = value;
                    i++;
                    break;
                case "--shell":
                    shell = value;
                    i++;
                    break;
                case "--bundles":
                    bundles = value;
                    i++;
                    break;
                case "--resources":
                    resources = value;
                    i++;
                    break;
                case "--out":
                    output = value;
                    i++;
                    break;
                default:
                    return Usage($"unknown argument {args[i]}");
            }
        }

        if (output == null || (shell == null && bundles == null && (tables == null || config == null)) || (bundles != null && resources == null))
        {
            return Usage("--out with --shell, with --bundles and --resources, or with both --tables and --config, is needed");
        }

        try
        {
            // With options for several jobs only one runs: bundles before shell, shell before
            // tables and config. The "!" marks rest on the check above, which stops a null for the
            // chosen job.
            var written = bundles != null ? BundlePacker.Pack(bundles, resources!, output)
                : shell != null ? ContentPacker.PackShell(shell, output)
                : ContentPacker.Pack(tables!, config!, output);
            foreach (var file in written)
            {
                Console.WriteLine("packed " + file);
            }

            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine(e.ToBuildMessage());
            return 1;
        }
        catch (System.Text.Json.JsonException e)
        {
            // ContentPacker wraps JSON errors in a PackException with file and line; one that
            // arrives here unwrapped has only its message to print.
            Console.Error.WriteLine($"Tarnwick.Packer: error TWP002: {e.Message}");
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Tarnwick.Packer: error TWP002: {e.Message}");
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            // UnauthorizedAccessException does not derive from IOException, so it needs its own
            // catch.
            Console.Error.WriteLine($"Tarnwick.Packer: error TWP002: {e.Message}");
            return 1;
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"Tarnwick.Packer: error TWP003: {problem}");
        Console.Error.WriteLine("usage: Tarnwick.Packer --tables DIR --config DIR --out DIR | --shell DIR --out DIR | --bundles content/bundles.json --resources content/Resources --out DIR");
        return 2;
    }
}
