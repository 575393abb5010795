/*
 * Applies a scene description's render values and light maps to the engine settings held by a
 * RenderSettingsTarget. The outer LoadAsync writes the render values in one go, then yields the
 * light-map load, which in turn yields one load per entry, so whatever runs these enumerators must
 * finish a yielded one before resuming its parent. Each entry keeps its loaders and its engine
 * record in non-serialized fields, while the serialized fields hold only numbers and resource
 * paths. The Clear methods reset this data alone and write nothing to the engine.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>The render settings and light maps of a scene description.</summary>
[Serializable]
public sealed class SceneSetting
{
    public RenderSetting A = new();
    public LightmapSetting B = new();

    /// <summary>Render settings at once, then the light maps.</summary>
    public IEnumerator LoadAsync(RenderSettingsTarget? target)
    {
        // Without a target the load ends before any texture is requested.
        if (target == null)
        {
            yield break;
        }

        (A ??= new RenderSetting()).Load(target.Render);
        yield return (B ??= new LightmapSetting()).LoadAsync(target.Lightmaps);
    }

    public void Clear()
    {
        (A ??= new RenderSetting()).Clear();
        (B ??= new LightmapSetting()).Clear();
    }

    /// <summary>Ambient light, flare, fog and halo values, written to the engine's render settings as they stand.</summary>
    [Serializable]
    public sealed class RenderSetting
    {
        public Vector4 A;
        public float B;
        public float C;
        public bool D;
        public Vector4 E;
        public float F;
        public float G;
        /// <summary>
        /// Held as a plain number and cast to FogMode in Load; the cast does no range check, so an
        /// undefined number reaches the engine unchanged.
        /// </summary>
        public int H;
        public float I;
        public float J;

        public void Load(RenderSettings settings)
        {
            settings.AmbientLight = A;
            settings.FlareFadeSpeed = B;
            settings.FlareStrength = C;
            settings.Fog = D;
            settings.FogColor = E;
            settings.FogDensity = F;
            settings.FogEndDistance = G;
            settings.FogMode = (FogMode)H;
            settings.FogStartDistance = I;
            settings.HaloStrength = J;
        }

        public void Clear()
        {
            // Ambient and fog colour both become (1, 1, 1, 1), not zero.
            A = E = Vector4.One;
            B = C = F = G = I = J = 0f;
            D = false;
            H = (int)FogMode.Linear;
        }
    }

    /// <summary>The light maps in index order and the light-map mode.</summary>
    [Serializable]
    public sealed class LightmapSetting
    {
        public List<LightmapData> A = new();
        public int B;

        /// <summary>Loads the entries last to first; slot i always holds entry i.</summary>
        public IEnumerator LoadAsync(LightmapSettings settings)
        {
            settings.Mode = (LightmapsMode)B;
            if (A == null || A.Count == 0)
            {
                // No entries means the engine's array is set to null, which drops the maps of an
                // earlier scene.
                settings.Lightmaps = null;
                yield break;
            }

            // Sized by the entry count, not by successful loads, so indices never shift: with
            // three entries and the middle one null, the loop visits 2, 1, 0 and slot 1 stays
            // null.
            var slots = new Tarnwick.Engine.Scene3D.LightmapData?[A.Count];
            for (var i = A.Count - 1; i >= 0; i--)
            {
                var entry = A[i];
                if (entry == null)
                {
                    continue;
                }

                yield return entry.LoadAsync();
                // Read only after the yielded load has ended, since that load sets the record; an
                // entry with an empty colour path gives null here.
                slots[i] = entry.LoadedLightmapData;
            }

            // Assigned once after the loop, so the engine never sees a half-filled array.
            settings.Lightmaps = slots;
        }

        public void Clear()
        {
            (A ??= new List<LightmapData>()).Clear();
            B = 0;
        }

        /// <summary>One light map: resource paths of its colour and direction textures.</summary>
        [Serializable]
        public sealed class LightmapData
        {
            public string A = "";
            public string B = "";

            [NonSerialized]
            public Tarnwick.Engine.Scene3D.LightmapData? LoadedLightmapData;

            [NonSerialized]
            private RTextureLightmapLoader? _colorLoader;

            [NonSerialized]
            private RTextureLightmapLoader? _dirLoader;

            public IEnumerator LoadAsync()
            {
                // The colour path decides whether the entry counts: when it is empty, the
                // direction path is ignored too.
                if (string.IsNullOrEmpty(A))
                {
                    LoadedLightmapData = null;
                    yield break;
                }

                var record = new Tarnwick.Engine.Scene3D.LightmapData();
                // Stored before the textures arrive, so a failed colour load logs an error but
                // still leaves a record, and the direction texture is still tried.
                LoadedLightmapData = record;
                _colorLoader = RTextureLightmapLoader.Load(A);
                yield return AbstractResourceLoader.WaitForCompleteAsync(_colorLoader);
                if (_colorLoader is { IsSuccess: true, Asset: { } color })
                {
                    record.LightmapColor = color;
                }
                else
                {
                    LogManager.LogError("加载光照图失败", A);
                }

                // A direction texture is optional; an empty path is skipped without an error line.
                if (!string.IsNullOrEmpty(B))
                {
                    _dirLoader = RTextureLightmapLoader.Load(B);
                    yield return AbstractResourceLoader.WaitForCompleteAsync(_dirLoader);
                    if (_dirLoader is { IsSuccess: true, Asset: { } dir })
                    {
                        record.LightmapDir = dir;
                    }
                    else
                    {
                        LogManager.LogError("加载光照图失败", B);
                    }
                }
            }

            public void Clear()
            {
                A = "";
                B = "";
                // Passed by ref so that the release can also change the field itself.
                AbstractResourceLoader.Release(ref _colorLoader);
                AbstractResourceLoader.Release(ref _dirLoader);
            }
        }
    }
}
