using System.Diagnostics;
using Tarnwick.Platform.HotPatch;

namespace com.brenmoor.Common;

/// <summary>Hands the installed version's hot-patch file, when there is one, to the hot-patch machine.</summary>
public sealed class HotPatchLoader : Singleton<HotPatchLoader>
{
    private HotPatchLoader()
    {
    }

    /// <summary>The patch machine the host bound; none patches nothing.</summary>
    public static IHotPatchMachine Machine => HostServices.Find<IHotPatchMachine>() ?? NoHotPatchMachine.Instance;

    /// <summary>Loads <see cref="PathUtils.HotPatchCodePath"/> when present; a failure is a warning and the start goes on unpatched.</summary>
    public void Inject() => Inject(PathUtils.HotPatchCodePath);

    internal void Inject(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            var bytes = FileUtils.ReadAllBytes(path);
            if (bytes == null || bytes.Length == 0)
            {
                return;
            }

            LogManager.LogWarning("loading Assembly-Game.patch ...");
            var watch = Stopwatch.StartNew();
            using (var stream = new MemoryStream(bytes, writable: false))
            {
                Machine.Load(stream);
            }

            LogManager.LogWarning("patch Assembly-Game.patch, using ", watch.ElapsedMilliseconds, " ms");
        }
        catch (HotPatchRefusedException e)
        {
            LogManager.LogWarning("the hot patch ", path, " is refused: ", e.Message, "; the game starts unpatched");
        }
        catch (Exception e)
        {
            LogManager.LogWarning(e);
        }
    }
}
