/*
 * Feeds seeded, mutated JSON to the ContentJson readers and accepts two outcomes: a normal return
 * or a ContentDataException. The fuzz test passes each input through six readers in turn, and
 * another exception escapes to Mutator.Run, which reports the case number and the bytes. A second
 * test pins two undecodable texts and the start of their messages.
 */
using Engine.Content;

namespace Client.Tests.Fuzz;

public class SceneDataFuzzTests
{
    /// <summary>
    /// The last seed carries a byte order mark, a line comment and a trailing comma, so mutation
    /// also starts from JSON that a strict parser refuses.
    /// </summary>
    private static readonly byte[][] Seeds = Mutator.Texts(
        "{\"name\":\"s\",\"objects\":[{\"name\":\"A\",\"tag\":\"UIRoot\",\"layer\":5,\"position\":[1,2,3],\"components\":[{\"type\":\"Light\",\"fields\":{\"Type\":\"Directional\",\"ref\":{\"ref\":\"A/B\",\"component\":\"Camera\"}}}],\"children\":[{\"name\":\"B\",\"active\":false,\"scale\":[1,1,1]}]}]}",
        "{\"name\":\"T\",\"components\":[{\"type\":\"UITransform\"}],\"children\":[]}",
        "{\"shader\":\"Unlit\",\"color\":[1,0.5,0,1],\"texture\":\"t.png\"}",
        "{\"texture\":\"atlas.png\",\"rect\":[0,0,16,16],\"pivot\":[0.5,0.5],\"border\":[1,1,1,1],\"pixelsPerUnit\":100,\"atlas\":\"ui\"}",
        "{\"bundles\":[{\"name\":\"a\",\"dependencies\":[\"b\"]},{\"name\":\"b\",\"dependencies\":[]}]}",
        "\ufeff// a comment\n{\"name\":\"c\",\"objects\":[],}");

    [Fact]
    public void EveryReaderGivesItsDataOrAContentError()
    {
        Action<byte[]>[] readers =
        [
            b => ContentJson.ReadScene(b, "fallback"),
            b => ContentJson.ReadTemplate(b),
            b => ContentJson.ReadMaterial(b),
            b => ContentJson.ReadSprite(b),
            b => ContentJson.ReadManifest(b),
            b => ContentJson.Normalize(b),
        ];
        // The six seeds run unchanged first, as cases -6 to -1, and the 10,000 mutated inputs
        // follow from case 0.
        Mutator.Run(2024, Seeds, 10_000, bytes =>
        {
            foreach (Action<byte[]> read in readers)
            {
                // The catch sits inside the loop, so a refusal by one reader still lets the later
                // readers see the same bytes.
                try
                {
                    read(bytes);
                }
                catch (ContentDataException)
                {
                }
            }
        }, "{", "}", "[", "]", "\"name\":", "\"objects\":", "\"components\":", "\"children\":", "\"fields\":", "null", "true", "-1", "1e999", "\"\\ud800\"", ",", ":");
    }

    [Theory]
    [InlineData("7B226E616D65223A225ECD277827", "not valid UTF-8")]                     // {"name":"^\xCD'x' : a byte that starts no character
    [InlineData("7B226E616D65223A225C7564383030227D", "scene: a text cannot be read")] // {"name":"\ud800"}: an escaped lone surrogate
    public void TextsTheReaderCannotDecodeAreContentErrors(string hex, string message)
    {
        var e = Assert.Throws<ContentDataException>(() => ContentJson.ReadScene(Convert.FromHexString(hex), "s"));
        Assert.StartsWith(message, e.Message);
    }
}
