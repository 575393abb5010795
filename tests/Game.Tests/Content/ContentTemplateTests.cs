using Tarnwick.Engine.Templates;
using Xunit;

namespace Tarnwick.Game.Tests.Content;

/// <summary>Every template the game ships parses: its component types and fields are all known to the game.</summary>
public class ContentTemplateTests
{
    [Fact]
    public void Every_template_under_content_loads()
    {
        // Templates name game components, which live in the game assembly: make sure it is loaded.
        _ = typeof(com.brenmoor.Common.CommonManager).Assembly;

        var failures = new List<string>();
        var files = Directory.EnumerateFiles(ContentFiles.Root, "*" + Template.FileExtension, SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .ToList();

        // A wrong content root finds nothing and would pass: the templates the start needs must be among them.
        var found = files.Select(f => Path.GetRelativePath(ContentFiles.Root, f).Replace('\\', '/')).ToList();
        Assert.Contains("Resources/Templates/UIs/UICanvas" + Template.FileExtension, found);
        Assert.Contains("Resources/Templates/UIEffects/Prompt" + Template.FileExtension, found);
        foreach (var file in files)
        {
            try
            {
                Template.Parse(File.ReadAllText(file), Path.GetRelativePath(ContentFiles.Root, file));
            }
            catch (TemplateException e)
            {
                failures.Add(e.Message);
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
