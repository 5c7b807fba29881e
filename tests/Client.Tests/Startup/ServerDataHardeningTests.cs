/*
 * Feeds broken JSON, both fixed rows and random mutations, to the parsers of server data, channel
 * file and file lists. The record tests load Good first, so a refused answer has known records
 * that it must leave untouched. ServerData keeps its records in static state, which is why it is
 * reset before use and the class sits in the "host state" collection.
 */
using System.Text;
using Client.Tests.Foundation;

namespace Client.Tests.Startup;

[Collection("host state")]
public class ServerDataHardeningTests : HostTest
{
    const string Good = """
    {"hotupdate": {"m": ["http://a.test/"]}, "channel": {"default": {"hotupdate": "m"}, "5": {"hotupdate": "m"}},
     "manage-server": {"product": {"url": "http://store/"}}}
    """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every row starts from reset records.
    /// </summary>
    public ServerDataHardeningTests() => ServerData.ResetForTests();

    [Theory]
    [InlineData("""{"hotupdate": {}, "channel": {"default": {}, "x\ud800": {}}}""")]
    [InlineData("""{"hotupdate": {"m": ["http://new/"]}, "channel": {"default": {"hotupdate": "m"}}, "manage-server": {"product": {"url": "\udc00"}}}""")]
    [InlineData("""{"hotupdate": {"m": ["\ud800"]}, "channel": {"default": {"hotupdate": "m"}}}""")]
    [InlineData("""{"channel": {"default": {}}, "manage-server": {"product": {"urls": {"start_device": {"url": "ok"}, "\ud83d": {}}}}""")]
    public void ABadAnswerReplacesNothingAndIsLogged(string bad)
    {
        Assert.True(ServerData.Analysis(Good));
        Assert.False(ServerData.Analysis(bad));
        Assert.Equal(["default", "5"], ServerData.channelData.Keys);
        Assert.Equal(["http://a.test/"], ServerData.channelData["default"].hotupdates);
        Assert.Equal("http://store/", ServerData.manageServerData["product"].url);
        Assert.Contains(Logged, l => l.Level == "ERROR" && l.Text.StartsWith("ServerData parse failed: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A numeric channel is accepted and returned as its text, so 10001 gives "10001"; an
    /// undecodable string or text that is no JSON gives null.
    /// </summary>
    [Theory]
    [InlineData("""{"channel": "\ud800"}""", null)]
    [InlineData("""{"channel": 10001}""", "10001")]
    [InlineData("""{"channel": "a"}""", "a")]
    [InlineData("nope", null)]
    public void TheChannelFileGivesItsIdOrNone(string text, string? channel) => Assert.Equal(channel, ServerData.ParseChannel(text));

    /// <summary>Seeded mutations of a good answer: each either parses or is refused whole, and never throws.</summary>
    [Fact]
    public void MutatedAnswersNeverThrowAndNeverHalfReplace()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(1515);
        byte[] good = Encoding.UTF8.GetBytes(Good);
        string[] inserts = ["\\ud800", "\\udfff", "\"", "{", "]", ",", "\\u0000", "null", "1e999", "\u00e9"];
        for (int round = 0; round < 3000; round++)
        {
            ServerData.ResetForTests();
            Assert.True(ServerData.Analysis(Good));
            var text = new StringBuilder(Encoding.UTF8.GetString(good));
            // Makes one to three edits, as the upper bound of Next is exclusive. They remove at
            // most 15 characters, so the text never becomes empty and Next(text.Length) keeps a
            // valid range.
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                int at = rng.Next(text.Length);
                switch (rng.Next(3))
                {
                    case 0: text.Insert(at, inserts[rng.Next(inserts.Length)]); break;
                    case 1: text.Remove(at, Math.Min(rng.Next(1, 6), text.Length - at)); break;
                    default: text[at] = (char)rng.Next(32, 127); break;
                }
            }
            string mutated = text.ToString();
            bool ok = ServerData.Analysis(mutated);
            // A mutation may still be a valid answer with other values, so the old records are
            // checked only after a refusal.
            if (!ok)
            {
                Assert.Equal(["default", "5"], ServerData.channelData.Keys);
                Assert.Equal("http://store/", ServerData.manageServerData["product"].url);
            }
            // The results are ignored here: these three calls fail the test only by throwing.
            _ = ServerData.ParseChannel(mutated);
            _ = Patcher.GetFilesDict(mutated, out _);
            _ = Patcher.VersionArrays(mutated);
        }
    }
}
