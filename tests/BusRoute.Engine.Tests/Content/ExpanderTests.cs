using System.Numerics;
using BusRoute.Engine.Content;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Tests.Content;

/// <summary>A section the content loader knows only through an expander found in the script assemblies.</summary>
internal sealed class PostExpander : IContentExpander
{
    public string Key => "post";

    public string Summary => "a mapping with the post's 'height'";

    public void Expand(AuthoredObject owner, Map section, Matrix4x4 toWorld, Problems problems, ValueConverter values)
    {
        if (section.Get("height") is not { } h || !values.Constant(h, typeof(float), "'height'", out var height)) return;
        owner.Children.Add(new AuthoredObject
        {
            Source = section, Name = "Top", NameNode = section, Position = new Vector3(0, (float)height!, 0),
            // where the post stands in the world, as a tag the test can read
            Tag = toWorld.Translation.X == 10 ? "Person" : "Player", TagNode = section,
        });
    }
}

public class ExpanderTests
{
    [Fact]
    public void An_expander_in_the_script_assemblies_turns_its_section_into_checked_objects_placed_in_the_world()
    {
        var scene = SceneLoadingTests.Fixtures().Factory.TryBuild("expanded-post", new TestWorld().Host, out var error);
        Assert.True(scene is not null, error);
        var top = scene!.Find("/Street/Post/Top")!;
        Assert.Equal(new Vector3(10, 3, 0), top.Transform.Position);
        Assert.Equal("Person", top.Tag);
    }
}
