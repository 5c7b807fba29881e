/*
 * Decodes mutated JSON bytes to text and hands each text to five Patcher readers; an exception
 * from any of them fails the case through Mutator.Run. Only TryGetFilesDict has its result
 * checked, and only when it reports success.
 */
namespace Client.Tests.Fuzz;

/// <summary>The version file and the file list as a patch server may send them: read, or refused, never thrown.</summary>
public class StartupTextFuzzTests
{
    private static readonly byte[][] Seeds = Mutator.Texts(
        "{\"Version\":\"1.0.1\",\"IgnoreVersions\":[\"0.9\"],\"ReviewVersions\":[]}",
        "{\"Version\":\"1.0.1\",\"Datas\":[{\"path\":\"lua/lua.assetbundle\",\"md5\":\"0123456789abcdef0123456789abcdef\",\"size\":\"51200\"},{\"path\":\"res/scenes_main.assetbundle\",\"md5\":\"ff\",\"size\":7}]}",
        "{\"Version\":3,\"Datas\":[]}",
        "");

    [Fact]
    public void VersionFilesAndFileListsAreReadOrRefusedWithoutThrowing()
    {
        Mutator.Run(3003, Seeds, 30_000, bytes =>
        {
            string text = System.Text.Encoding.UTF8.GetString(bytes);
            if (Patcher.TryGetFilesDict(text, out var files, out string version))
            {
                Assert.NotNull(version);
                // An accepted list must hold no negative size. The tokens "-1" and "99999999999",
                // the second too large for a 32-bit integer, push mutated lists towards breaking
                // this.
                Assert.All(files.Values, f => Assert.True(f.size >= 0));
            }
            _ = Patcher.GetFilesDict(text, out _);
            _ = Patcher.VersionArrays(text);
            _ = Patcher.GetIgnoreVersions(text);
            _ = Patcher.GetReviewVersions(text);
        }, "{", "}", "[", "]", "\"Version\":", "\"Datas\":", "\"path\":", "\"size\":", "\"-1\"", "\"99999999999\"", "null", "\"\\ud800\"", ",", ":");
    }
}
