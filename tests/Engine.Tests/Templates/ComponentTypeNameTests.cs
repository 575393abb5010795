using Xunit;

namespace Tarnwick.Engine.Tests.Templates
{
    /// <summary>How a template's component type name finds its type: full names always, short names only when one component type has them.</summary>
    public sealed class ComponentTypeNameTests
    {
        [Theory]
        [InlineData("Tarnwick.Engine.Tests.Templates.NameProbes.Lamp", typeof(NameProbes.Lamp))]
        [InlineData("Lamp", typeof(NameProbes.Lamp))]
        [InlineData("Tarnwick.Engine.Tests.Templates.NameProbes.Shelf+Drawer", typeof(NameProbes.Shelf.Drawer))]
        [InlineData("Drawer", typeof(NameProbes.Shelf.Drawer))]
        [InlineData("Tarnwick.Engine.Tests.Templates.NameProbes.Twin", typeof(NameProbes.Twin))]
        [InlineData("Tarnwick.Engine.Tests.Templates.OtherProbes.Twin", typeof(OtherProbes.Twin))]
        [InlineData("Twin", null)] // two component types share the short name
        [InlineData("Stool", typeof(NameProbes.Stool))] // a type of the same short name that is no component does not count
        [InlineData("Tarnwick.Engine.Tests.Templates.OtherProbes.Stool", null)]
        [InlineData("Image", typeof(global::Tarnwick.Engine.UI.Image))]
        [InlineData("Tarnwick.Engine.UI.Image", typeof(global::Tarnwick.Engine.UI.Image))]
        [InlineData("NoSuchComponent", null)]
        [InlineData("Tarnwick.Engine.Tests.Templates", null)]
        public void A_name_finds_the_component_type(string name, Type? expected)
        {
            Assert.Equal(expected, Tarnwick.Engine.Templates.Template.FindComponentType(name));

            // Asked again, the same answer.
            Assert.Equal(expected, Tarnwick.Engine.Templates.Template.FindComponentType(name));
        }

        /// <summary>The index made on a worker while other threads look names up gives every thread the same answers.</summary>
        [Fact]
        public async Task Lookups_while_the_index_is_made_elsewhere_agree()
        {
            var names = new[] { "Lamp", "Twin", "Drawer", "Tarnwick.Engine.Tests.Templates.OtherProbes.Twin", "Stool" };
            var indexing = Task.Run(Tarnwick.Engine.Templates.Template.IndexComponentTypes);
            var lookups = Enumerable.Range(0, 4)
                .Select(_ => Task.Run(() => names.Select(Tarnwick.Engine.Templates.Template.FindComponentType).ToArray()))
                .ToArray();
            await indexing;
            var results = await Task.WhenAll(lookups);

            var expected = new[] { typeof(NameProbes.Lamp), null, typeof(NameProbes.Shelf.Drawer), typeof(OtherProbes.Twin), typeof(NameProbes.Stool) };
            foreach (var result in results)
            {
                Assert.Equal(expected, result);
            }
        }
    }
}

namespace Tarnwick.Engine.Tests.Templates.NameProbes
{
    public sealed class Lamp : Behaviour
    {
    }

    public sealed class Twin : Behaviour
    {
    }

    public sealed class Stool : Behaviour
    {
    }

    public static class Shelf
    {
        public sealed class Drawer : Behaviour
        {
        }
    }
}

namespace Tarnwick.Engine.Tests.Templates.OtherProbes
{
    public sealed class Twin : Behaviour
    {
    }

    public sealed class Stool
    {
    }
}
