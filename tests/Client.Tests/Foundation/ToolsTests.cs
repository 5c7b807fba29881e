/*
 * Checks the small static helpers for masks, byte dumps, paths and platform calls, and that the
 * layer and tag names used by the game exist in the engine's tables. Console output is compared
 * through ConsoleLines, and platform calls are observed by replacing a delegate on the host.
 */
using GameEngine.Utils;

namespace Client.Tests.Foundation;

[Collection("host state")]
public class ToolsTests : HostTest
{
    /// <summary>
    /// Mask 5 is binary 101, so it holds layers 0 and 2 but not 1. C# uses only the low five bits
    /// of a shift count, so layer 33 counts as layer 1, which mask 2 holds. A mask of -1 answers
    /// false.
    /// </summary>
    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(5, 2, true)]
    [InlineData(5, 1, false)]
    [InlineData(-1, 0, false)]
    [InlineData(2, 33, true)]
    [InlineData(int.MaxValue, 30, true)]
    public void LayerMaskContains(int mask, int layer, bool expected) => Assert.Equal(expected, Tools.LayerMaskContains(mask, layer));

    [Fact]
    public void PrintBytesWritesDecimalThenHexThenAscii()
    {
        Tools.PrintBytes([10, 255, 65], "T");
        Tools.PrintBytes([], "E");
        // Byte 10 prints as a line feed, 255 as a question mark and 65 as A. The empty array
        // writes its header line and no text line.
        Assert.Equal(new[]
        {
            ("log", "T hex:-10-255-65 len:3 -a-ff-41"),
            ("log", "\n?A"),
            ("log", "E hex: len:0 "),
        }, ConsoleLines);
    }

    [Fact]
    public void PathSeparators()
    {
        Assert.Equal("a/b/c", Tools.NormalizePlatformPath("a\\b/c"));
        Assert.Equal("a/b", Tools.TransformPathSeparator("a\\b", '/'));
        Assert.Equal("a\\b", Tools.TransformPathSeparator("a\\b", '\\'));
    }

    [Fact]
    public void PlatformServicesGoThroughTheProxy()
    {
        SDKProxy.ResetForTests();
        string? clip = null;
        Client.Platform.Host.SetClipboard = t => clip = t;
        Tools.CopyString("剪贴板");
        Assert.Equal("剪贴板", clip);
        Assert.False(Tools.LaunchApp("com.example", "https://example.test"));
    }
}

[Collection("host state")]
public class LayerAndTagNameTests
{
    [Fact]
    public void EveryNamedLayerAndTagExistsInTheEngineTables()
    {
        // Reads the public fields by reflection with a null target, so each must be a static
        // string. Adding a layer name means raising the count below.
        var layers = typeof(LayerType).GetFields().Select(f => (string)f.GetValue(null)!).ToArray();
        Assert.Equal(17, layers.Length);
        Assert.All(layers, name => Assert.NotEqual(-1, Engine.LayerMask.NameToLayer(name)));
        Assert.Equal(0, Engine.LayerMask.NameToLayer(LayerType.LAYER_DEFAULT));
        Assert.True(Engine.Tags.IsDefined(TagType.TAG_NONE));
        Assert.True(Engine.Tags.IsDefined(TagType.TAG_WALKABLE));
    }
}
