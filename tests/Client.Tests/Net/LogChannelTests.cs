/*
 * Drives the log channel against a loopback server: lines logged through SimpleLogger go out as
 * JSON texts, and texts from the server come back as events. The channel's own worker is not
 * started, so log lines and heartbeats leave when a test calls Tick. Tests that need a connection
 * get it from Connected and finish with OnRemove. The decoder in coding keeps unread bytes between
 * calls, so a test that feeds it directly clears it first.
 */
using System.Text.Json;
using GameServer;

namespace Client.Tests.Net;

public class LogChannelTests : NetTest
{
    /// <summary>A channel whose worker ticks are driven by the test, connected to the server.</summary>
    private WebNetManager Connected(LoopbackGameServer server)
    {
        var channel = new WebNetManager(startWorker: false);
        channel.OnRegister();
        Assert.True(channel.Connect("127.0.0.1", server.LogPort, 2000));
        // Connect can succeed before the server's accept code has run, and a text sent to the log
        // clients before that would have no receiver.
        WaitFor(() => server.LogClientCount == 1, "the log server to accept");
        SimpleLogger.Instance.CurrentLogLevels = LogLevel.INFO; // Info lines once, not again as console DEBUG lines
        // GetLog hands out pending lines until it returns an empty string. A line left over here
        // would be sent in place of the first one a test logs.
        while (SimpleLogger.Instance.GetLog() != "") { } // lines from before the test
        return channel;
    }

    private static string Take(LoopbackGameServer server)
    {
        // Takes the next received text off the collection, waiting up to ten seconds, so
        // successive calls see the frames one after another.
        Assert.True(server.LogTexts.TryTake(out string? t, 10_000), "no log-channel frame");
        return t!;
    }

    [Fact]
    public void TheFirstLineGoesAfterTheDeviceMessageAndEachTickSendsAtMostOneLine()
    {
        LoopbackGameServer server = Server();
        WebNetManager channel = Connected(server);
        SimpleLogger.Instance.Info("first line");
        SimpleLogger.Instance.Info("second line");

        // The device message is built during the first Tick, so its startTime must lie between
        // this reading and the one taken in the assertion.
        long before = DateTime.UtcNow.Ticks;
        channel.Tick();
        using (JsonDocument device = JsonDocument.Parse(Take(server)))
        {
            JsonElement d = device.RootElement;
            Assert.Equal(["protocoId", "deviceId", "startTime"], d.EnumerateObject().Select(p => p.Name));
            Assert.Equal(4, d.GetProperty("protocoId").GetInt32());
            Assert.Equal(MachineUtil.UUID, d.GetProperty("deviceId").GetString());
            Assert.InRange(d.GetProperty("startTime").GetInt64(), before, DateTime.UtcNow.Ticks);
        }
        Assert.Matches("""^\{"protocoId":3,"logStr":"\[\d\d-\d\d-\d\d:\d\d:\d\d\.\d\d\]first line"\}$""", Take(server));
        // The single Tick has produced the device message and one line. A quiet 100 ms shows that
        // the second line waits for the next Tick.
        Assert.False(server.LogTexts.TryTake(out _, 100));

        channel.Tick();
        Assert.EndsWith("]second line\"}", Take(server));
        // The range [5..] cuts the five characters of "text " that the event record puts in front
        // of a server text.
        Assert.Equal("welcome " + MachineUtil.UUID, StepForEvents(1)[0][5..]); // the server's answer reaches OnReceive2
        channel.OnRemove();
    }

    [Fact]
    public void TwentyQuietTicksSendOneHeartbeat()
    {
        LoopbackGameServer server = Server();
        WebNetManager channel = Connected(server);
        // Nothing goes out in the first 19 ticks, not even the device message, which is sent ahead
        // of the first log line and not on connecting.
        for (int i = 0; i < 19; i++) channel.Tick();
        Assert.False(server.LogTexts.TryTake(out _, 100));
        channel.Tick();
        Assert.Equal("{\"protocoId\":5}", Take(server));
        Assert.Equal(15, coding.Heartbeat.Length);
        channel.OnRemove();
    }

    [Theory]
    [InlineData("say \"hi\"\nnext", "\"say \\\"hi\\\"\\nnext\"")]
    [InlineData("中\t\\\u0001~\u007f", "\"\\u4e2d\\t\\\\\\u0001~\\u007f\"")]
    [InlineData("\b\f\r", "\"\\b\\f\\r\"")]
    public void LogTextsAreEscapedForJson(string text, string json) => Assert.Equal(json, coding.JsonString(text));

    [Fact]
    public void ServerTextsArriveInOrderWhateverTheReadsAndALongTextGoesOutWhole()
    {
        LoopbackGameServer server = Server();
        WebNetManager channel = Connected(server);
        server.SendToLogClients("one");
        server.SendToLogClients(coding.Incomplete); // the decoder's own "not yet" text is still a text
        Assert.Equal(["text one", "text " + coding.Incomplete], StepForEvents(2));

        string longText = new('x', 2990); // a 3,000-byte frame goes out in three pieces
        // The JSON around the text takes 27 characters, 25 before it and 2 after, so 2,963 x's
        // bring the message to exactly 2,990.
        channel.SendMessage("{\"protocoId\":3,\"logStr\":\"" + longText[..(2990 - 27)] + "\"}");
        Assert.Equal(2990, Take(server).Length);
        channel.OnRemove();
    }

    [Fact]
    public void DecodingWaitsForWholeFramesAndABadLengthEmptiesTheBuffer()
    {
        coding.Clear();
        byte[] a = LoopbackGameServer.LogFrame("ab"), b = LoopbackGameServer.LogFrame("cde");
        byte[] both = [.. a, .. b];
        // The cuts at bytes 3 and 5 both fall inside the first frame. The last piece completes
        // "ab" and also brings all of "cde", which the call with null then returns without new
        // input.
        Assert.Equal(coding.Incomplete, coding.MyDecoding(both[..3]));
        Assert.Equal(coding.Incomplete, coding.MyDecoding(both[3..5]));
        Assert.Equal("ab", coding.MyDecoding(both[5..]));
        Assert.Equal("cde", coding.MyDecoding(null));
        Assert.Equal(coding.Incomplete, coding.MyDecoding([]));

        Assert.Throws<Korvo.FrameFormatException>(() => coding.MyDecoding([0xFF, 0xFF, 0xFF, 0xFF]));
        // After a bad length the start of the next frame is unknown, so nothing in the buffer may
        // survive to be decoded later.
        Assert.Empty(coding.bufferQueue);
    }

    [Fact]
    public void AReconnectDropsTheBytesOfTheOldConnection()
    {
        LoopbackGameServer server = Server();
        WebNetManager channel = Connected(server);
        server.SendToLogClients("lost");
        StepForEvents(1);
        // Half a frame, then a new connection.
        coding.Append(LoopbackGameServer.LogFrame("half")[..5]);
        // Connecting again has to discard the five bytes appended above; otherwise they would be
        // taken as the beginning of the "fresh" frame.
        Assert.True(channel.Connect("127.0.0.1", server.LogPort, 2000));
        WaitFor(() => server.LogClientCount == 1, "the old connection to end");
        server.SendToLogClients("fresh");
        Assert.Equal(["text fresh"], StepForEvents(1));
        Assert.Equal(2, channel.GetClientID());
        channel.OnRemove();
    }

    [Fact]
    public void NoServerMeansNoConnectionAndDroppedSends()
    {
        var channel = new WebNetManager(startWorker: false);
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        // Starting and stopping a listener yields a port that was free a moment ago, so the
        // connection attempt finds nobody there.
        probe.Stop();
        Assert.False(channel.Connect("127.0.0.1", port, 500));
        channel.SendMessage("x");
        Assert.True(Console.Contains("client.connected----->>false"));
    }
}
