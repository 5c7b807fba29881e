/*
 * Checks the network classes as Lua sees them: which are registered, which error texts reach a
 * script, how numbers and overloads are converted, and how queued messages arrive at their
 * handlers. The tests run short Lua chunks and then look at return values, recorded events or
 * pending log lines.
 */
using System.Text.Json;
using Client.ScriptApi;
using Korvo;
using Scripting;

namespace Client.Tests.Net;

public class NetBindingTests : NetTest
{
    [Fact]
    public void TheNetworkClassesAreRegisteredMemberByMemberAsTheContractLists()
    {
        // A class must not be bound and listed as missing at the same time.
        Assert.Empty(NetBindings.Classes().Select(c => c.Index).Intersect(ScriptBinder.Missing));
        TestSupport.ScriptInterfaceAssert.ClassesMatch(Lua.Registry, NetBindings.Classes().Select(c => c.Index));
    }

    /// <summary>
    /// A buffer created without data is for writing, so reading from it fails. The one created from
    /// '\1' holds a single byte, too few for ReadInt.
    /// </summary>
    [Theory]
    [InlineData("Korvo.ByteBuffer.New(1, 2)", "invalid arguments to ctor method: Korvo.ByteBuffer.New")]
    [InlineData("GameEngine.HttpRequest.New(1, 2)", "invalid arguments to ctor method: GameEngine.HttpRequest.New")]
    [InlineData("Korvo.ByteBuffer.New():ReadByte()", "made for writing")]
    [InlineData("Korvo.ByteBuffer.New('\\1'):ReadInt()", "end of data")]
    public void ScriptErrorsCarryTheirTexts(string code, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Lua.DoString(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ScriptsReadAndWriteBuffersWithTheirNumberKinds()
    {
        object?[] r = Lua.DoString(@"
            local w = Korvo.ByteBuffer.New()
            w:WriteLong(-2LL); w:WriteDouble(0.5); w:WriteString('é'); w:WriteByte(255)
            local r = Korvo.ByteBuffer.New('\255\255\255\255\255\255\255\254\63\224\0\0\0\0\0\0\0\2\195\169')
            return tostring(r:ReadLong()), r:ReadDouble(), r:ReadString(), w:ToBytes().Length");
        // The bytes read are big-endian: eight for -2, eight for 0.5, then a two-byte length and
        // the two UTF-8 bytes of é. Writing gives 8 + 8 + 4 + 1 = 21 bytes.
        Assert.Equal(new object?[] { "-2LL", 0.5, "é", 8d + 8 + 4 + 1 }, r);
    }

    [Fact]
    public void NewClientsStartAtTheirDefaultsAndTheUdpFormsAreChosenByArguments()
    {
        Lua.DoString("t = TCPClient.New(); assert(t.protoByteLen == 4 and t.clientId == 0)");
        Lua.DoString("u = UDPClient.New(); u:WriteMessage(7, 3, 1); u:WriteMessage('\\1', 7, 3)");
        // A number or a string as first argument selects the form of WriteMessage. Two log lines
        // show that both calls got as far as the missing connection.
        Assert.Equal(2, SimpleLogger.Instance.PendingLines().Count(l => l.StartsWith("client.connected----->>false", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScriptsCanQueueMessagesTextsAndEventsThemselves()
    {
        Lua.DoString(@"
            Korvo.NetworkManager.AddEvent(9, Korvo.ByteBuffer.New('\1\2'))
            Korvo.NetworkManager.AddWebData('note')
            net:OnDisconnected(1, 'by script')
            net:OnConnected()
            Network = { Sum = function(a, b) return a + b end }");
        Step();
        // The events keep the order of the script's calls; 0102 is the buffer in hex, and
        // OnDisconnected is reported as OnException.
        Assert.Equal(["msg 9 0102", "text note", "OnException", "OnConnect"], Events());
        Assert.Equal(5d, Lua.DoString("return net:CallMethod('Sum', 2, 3)[0]")[0]);
    }

    [Fact]
    public void TheDispatchCommandHandsIdAndBufferToNetworkOnSocket()
    {
        Lua.DoString("Network = { OnSocket = function(id, buf) got = id .. ':' .. buf:ReadByte() end }");
        Facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(5, new ByteBuffer([9])));
        // A null body must not reach OnSocket: the handler would fail on it, and "got" has to keep
        // the value of the first message.
        Facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, null);
        Assert.Equal("5:9", Lua.DoString("return got")[0]);
        Assert.Contains(SimpleLogger.Instance.PendingLines(), l => l.StartsWith("Execute----------5", StringComparison.Ordinal));
    }
}
