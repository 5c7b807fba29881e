using System.Text;

namespace Client.Tests.Startup;

/// <summary>
/// Fuzz targets for the patcher's two parsers, the file list ("files.json") and the version file
/// ("filesVersion.json"): a seeded mutator over a seed corpus, for a bounded number of cases (set
/// KORVO_FUZZ_CASES for a longer run). A parser may refuse a text; it may never throw or give an entry
/// that breaks the list's rules.
/// </summary>
public class FileListFuzzTests
{
    static readonly string[] ListSeeds =
    [
        "",
        "{\"Version\": \"1.0.1\"}",
        "{\"Version\": \"1.0.1\", \"Datas\": []}",
        "{\"Version\": \"1.0.1\", \"Datas\": [{\"path\": \"lua/lua.pakz\", \"md5\": \"0123456789abcdef0123456789abcdef\", \"size\": 1234}]}",
        "{\"Version\": 2, \"Datas\": [{\"path\": \" res/a \", \"md5\": \" ff \", \"size\": \"77\"}, {\"path\": \"res/a\", \"md5\": \"ee\", \"size\": 5}, {\"path\": \"res/data_channel.assetbundle\", \"md5\": \"aa\", \"size\": 9}]}",
    ];

    static readonly string[] VersionSeeds =
    [
        "{\"Version\": \"1.0.1\", \"IgnoreVersions\": [\"0.9.0\"], \"ReviewVersions\": []}",
        "{\"Version\": 3, \"IgnoreVersions\": [1, \"a\", null], \"ReviewVersions\": [\"1.0.0\"]}",
        "<html><body>maintenance</body></html>",
    ];

    // Pieces that steer mutations towards the grammar's corners: structure, keys, odd numbers and escapes.
    static readonly string[] Tokens =
    [
        "{", "}", "[", "]", "\"", ",", ":", "\\", "\"Datas\"", "\"path\"", "\"md5\"", "\"size\"", "\"Version\"",
        "\"IgnoreVersions\"", "\"ReviewVersions\"", "-1", "1e9", "99999999999999999999", "0x10", "null", "true",
        "\"\\ud800\"", "\"\\u0000\"", "\"..\"", "\"/etc/passwd\"", "\"data_channel.assetbundle\"", " ", "\n", "\0",
    ];

    static int Cases => int.TryParse(Environment.GetEnvironmentVariable("KORVO_FUZZ_CASES"), out int n) && n > 0 ? n : 20_000;

    /// <summary>One mutation of a seed: flip, insert a token, delete or repeat a span, or splice another seed in.</summary>
    internal static string Mutate(Random rng, string[] seeds)
    {
        var text = new StringBuilder(seeds[rng.Next(seeds.Length)]);
        int rounds = 1 + rng.Next(3);
        for (int r = 0; r < rounds; r++)
        {
            int at = text.Length == 0 ? 0 : rng.Next(text.Length + 1);
            switch (rng.Next(5))
            {
                case 0 when text.Length > 0:
                    text[Math.Min(at, text.Length - 1)] = (char)rng.Next(1, 0x3000);
                    break;
                case 1:
                    text.Insert(at, Tokens[rng.Next(Tokens.Length)]);
                    break;
                case 2 when text.Length > 0:
                    int cut = Math.Min(text.Length - Math.Min(at, text.Length - 1), 1 + rng.Next(12));
                    text.Remove(Math.Min(at, text.Length - 1), cut);
                    break;
                case 3 when text.Length > 0:
                    int from = rng.Next(text.Length), len = Math.Min(text.Length - from, 1 + rng.Next(40));
                    text.Insert(at, text.ToString(from, len));
                    break;
                default:
                    string other = seeds[rng.Next(seeds.Length)];
                    int start = other.Length == 0 ? 0 : rng.Next(other.Length);
                    text.Insert(at, other[start..]);
                    break;
            }
        }
        return text.ToString();
    }

    [Fact]
    public void TheFileListParserRefusesOrReadsEveryMutationWithinTheListsRules()
    {
        var rng = new Random(32);
        int accepted = 0;
        for (int i = 0; i < Cases; i++)
        {
            string text = Mutate(rng, ListSeeds);
            bool ok = Patcher.TryGetFilesDict(text, out var dict, out string version);
            Assert.Equal(ok ? dict.Count : 0, Patcher.GetFilesDict(text, out string again).Count);
            if (!ok)
            {
                Assert.Equal("", again);
                continue;
            }
            accepted++;
            Assert.NotNull(version);
            Assert.Equal(version, again);
            foreach (var (path, entry) in dict)
            {
                Assert.Equal(path, entry.filePath);
                Assert.Equal(path.Trim(), path);
                Assert.True(entry.size >= 0, text);
                Assert.DoesNotContain("data_channel.assetbundle", path);
            }
        }
        // The corpus and mutator reach past the refusals.
        Assert.True(accepted > Cases / 100, $"only {accepted} of {Cases} mutations were read");
    }

    [Fact]
    public void TheVersionFileParserRefusesOrReadsEveryMutation()
    {
        var rng = new Random(33);
        int accepted = 0;
        for (int i = 0; i < Cases; i++)
        {
            string text = Mutate(rng, VersionSeeds);
            var parsed = Patcher.VersionArrays(text);
            Assert.Equal(parsed?.Ignore ?? [], Patcher.GetIgnoreVersions(text));
            Assert.Equal(parsed?.Review ?? [], Patcher.GetReviewVersions(text));
            if (parsed is not { } p) continue;
            accepted++;
            Assert.NotNull(p.Version);
            Assert.All(p.Ignore.Concat(p.Review), Assert.NotNull);
        }
        Assert.True(accepted > Cases / 100, $"only {accepted} of {Cases} mutations were read");
    }
}
