/*
 * Checks how ContentJson reads scene placement arrays and manifest dependency lists. Placements
 * are strict, throwing ContentDataException unless they hold three numbers, while dependency lists
 * drop elements that are not strings.
 */
using System.Text;
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>The scene description's placement arrays and the manifest's dependency lists as read from JSON.</summary>
public sealed class SceneDataReadTests
{
    /// <summary>
    /// With $$ only double braces are a hole, so the single braces stay literal JSON. The placement
    /// is inserted unescaped and must be a complete property.
    /// </summary>
    static ObjectData Object(string placement) =>
        ContentJson.ReadScene(Encoding.UTF8.GetBytes($$"""{ "objects": [ { "name": "a", {{placement}} } ] }"""), "s").Objects[0];

    /// <summary>
    /// A null position and an absent one both leave Position null, shown here as an empty string.
    /// </summary>
    [Theory]
    [InlineData("\"position\": [1, 2.5, -3]", "1,2.5,-3")]
    [InlineData("\"position\": null", "")]
    [InlineData("\"scale\": [0, 0, 0]", "")]
    public void Placement_arrays_are_read_as_numbers(string placement, string position)
    {
        ObjectData o = Object(placement);
        // The invariant culture keeps 2.5 from being printed as "2,5" on some machines.
        Assert.Equal(position, o.Position is { } p ? string.Join(",", p.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))) : "");
    }

    [Theory]
    [InlineData("\"position\": [1, 2]")]
    [InlineData("\"position\": [1, 2, 3, 4]")]
    [InlineData("\"position\": [1, \"2\", 3]")]
    [InlineData("\"rotation\": [1, 2, null]")]
    [InlineData("\"scale\": 1")]
    public void A_placement_that_is_not_three_numbers_is_refused(string placement)
    {
        var ex = Assert.Throws<ContentDataException>(() => Object(placement));
        Assert.Contains("must be an array of 3 numbers", ex.Message);
    }

    [Fact]
    public void Manifest_dependencies_keep_their_order_and_skip_what_is_no_name()
    {
        ManifestData m = ContentJson.ReadManifest("""{ "bundles": { "a": ["c", 1, "b", null], "b": [] } }"""u8);
        Assert.Equal(["c", "b"], m.Bundles.Single(b => b.Key == "a").Value);
        // A bundle without dependencies keeps its key with an empty list; Single would throw if
        // the key were missing.
        Assert.Empty(m.Bundles.Single(b => b.Key == "b").Value);
    }
}
