using Google.Protobuf;
using GameServer.Protocol;

namespace GameServer;

/// <summary>
/// The demo's Protocol Buffers exchange (content/proto/netdemo.proto): a <see cref="Hello"/> from the
/// client under message id <see cref="HelloId"/> is answered with a <see cref="Welcome"/> under the same id.
/// </summary>
public static class NetDemoProtocol
{
    public const int HelloId = 1002;

    /// <summary>The answer to a hello, or null when the bytes are not a <see cref="Hello"/>.</summary>
    public static byte[]? Answer(ReadOnlySpan<byte> helloBytes, DateTimeOffset now)
    {
        Hello hello;
        try
        {
            hello = Hello.Parser.ParseFrom(helloBytes);
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
        var welcome = new Welcome
        {
            Text = "welcome, " + hello.Text,
            ClientVersion = hello.ClientVersion,
            ServerTimeMs = now.ToUnixTimeMilliseconds(),
        };
        welcome.Granted.AddRange(hello.Wants);
        return welcome.ToByteArray();
    }
}
