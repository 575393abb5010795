/*
 * Finds the repository root, which the path helpers of the checker build on, by climbing from the
 * assembly's folder and then from the working folder until a directory holds Tarnwick.slnx.
 */
namespace Tarnwick.LevelCheck;

/// <summary>The repository's content/Resources folder, found above the running assembly or the working folder.</summary>
public static class ContentFolder
{
    public static string Resources => Path.Combine(Repository(), "content", "Resources");

    public static string Repository()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            // The start folder itself is tested first; Parent is null at the drive's root, which
            // ends the climb.
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Tarnwick.slnx")))
                {
                    return d.FullName;
                }
            }
        }

        throw new DirectoryNotFoundException("Tarnwick.slnx not found above " + AppContext.BaseDirectory);
    }
}
