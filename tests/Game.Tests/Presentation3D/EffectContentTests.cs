/*
 * Checks the shipped effect table against the shipped templates and the EffectId enum. The first
 * test copies the real content into the test asset host, then creates and plays each distinct
 * template named in the table through the effect manager. The second needs no engine work and
 * compares ids and names in both directions.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Game.Tests.Assets;
using Tarnwick.Game.Tests.Content;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>Every shipped effect row names an effect template that loads, shows particles and carries a census prefix.</summary>
[Collection(AssetsCollection.Name)]
public sealed class EffectContentTests : IDisposable
{
    private static readonly string[] s_Prefixes = ["BFX_", "SceneFX_", "UIFX_"];

    private readonly EffectFixture _f = new();

    public EffectContentTests()
    {
        // UI effects need a root with a RectTransform, handed over through a static source that
        // Dispose must clear again.
        var uiRoot = new GameObject("UITemplateRoot", typeof(Tarnwick.Engine.UI.RectTransform)).Transform;
        TemplatePoolManager.UITemplateRootSource = () => uiRoot;
    }

    public void Dispose()
    {
        TemplatePoolManager.UITemplateRootSource = null;
        _f.Dispose();
    }

    [Fact]
    public void EveryRowsTemplateShowsParticlesUnderACensusName()
    {
        foreach (var folder in new[] { "Templates/Effects", "Templates/UIEffects", "Materials/Effects" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(ContentFiles.Resources, folder), "*", SearchOption.AllDirectories))
            {
                // The host is given paths relative to the resources folder with forward slashes,
                // so the rows' paths resolve on any platform.
                _f.Assets.WriteBytes(Path.GetRelativePath(ContentFiles.Resources, file).Replace('\\', '/'), File.ReadAllBytes(file));
            }
        }

        // Headers and rows without a positive id are skipped. Column 3 holds the template path and
        // column 1 the name shown on failure.
        var rows = File.ReadAllLines(Path.Combine(ContentFiles.Root, "tables", "effect.tsv"))
            .Select(l => l.Split('\t')).Where(c => c.Length > 4 && int.TryParse(c[0], out var id) && id > 0).ToList();
        Assert.NotEmpty(rows);
        Assert.All(rows, c => Assert.False(string.IsNullOrEmpty(c[3]), c[1]));

        foreach (var path in rows.Select(c => c[3]).Distinct())
        {
            GameObject? effect = null;
            _f.Run(_f.Effects.CreateAsync(path, go => effect = go));
            Assert.True(effect != null, path + ": " + string.Join("\n", _f.Assets.Logs.Lines.Select(l => l.Message)));
            _f.Effects.Play(effect);
            effect.Transform.SetParent(_f.Effects.RootTransform, false);
            // Emission needs time, so the particles are counted after a fifth of a second.
            _f.StepSeconds(0.2f);

            Assert.Contains(s_Prefixes, p => effect.Name.StartsWith(p, StringComparison.Ordinal));
            Assert.True(effect.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 0, path);
            _f.Effects.HideEffect(effect, false);
        }

        Assert.True(!_f.Errors.Any(), string.Join("\n", _f.Errors));
    }

    [Fact]
    public void TableRowsAndEffectIdsNameEachOther()
    {
        // Id 0 is kept here, unlike above, and a repeated id makes ToDictionary throw.
        var rows = File.ReadAllLines(Path.Combine(ContentFiles.Root, "tables", "effect.tsv"))
            .Select(l => l.Split('\t')).Where(c => c.Length > 2 && int.TryParse(c[0], out _))
            .ToDictionary(c => int.Parse(c[0], System.Globalization.CultureInfo.InvariantCulture), c => c[1]);

        // A number without an enum member prints as digits, so a row with an unknown id fails on
        // its name.
        Assert.All(rows, r => Assert.Equal(((EffectId)r.Key).ToString(), r.Value));
        Assert.All(Enum.GetValues<EffectId>(), id => Assert.True(rows.ContainsKey((int)id), id.ToString()));
    }
}
