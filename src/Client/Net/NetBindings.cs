/*
 * Describes seven connection, buffer and upload classes to the script layer as ClassSpec values.
 * Classes() pairs each spec with its index, and one builder per class chains the names of the
 * functions and variables it lists. Nothing is kept here, so each call to Classes() runs the
 * builders again.
 */
using Scripting;

namespace Korvo;

/// <summary>
/// What the scripts see of the connections: one registration table per class, members in the script
/// contract's order, each with its index in the start-up registration.
/// </summary>
public static class NetBindings
{
    /// <summary>
    /// The number in the pair, not the list position, is the index: ByteBuffer stands fourth but
    /// carries 65.
    /// </summary>
    public static IReadOnlyList<(int Index, ClassSpec Spec)> Classes() =>
    [
        (1, TCPClient()),
        (2, WebNetManager()),
        (5, UDPClient()),
        (65, ByteBuffer()),
        (74, NetworkManager()),
        (79, HttpRequest()),
        (89, UploadUtil()),
    ];

    /// <summary>
    /// The type argument means the class, although this method has the same name.
    /// </summary>
    public static ClassSpec TCPClient() => ClassSpec.For<TCPClient>()
        .Functions("init", "OnRegister", "OnRemove", "Update", "Connect", "Close", "SendMessage", "GetClientID")
        .New().ToStr()
        .Var("clientId", access: "rw").Var("protoByteLen", access: "rw");

    public static ClassSpec WebNetManager() => ClassSpec.For<WebNetManager>()
        .Functions("init", "OnRegister", "OnRemove", "Connect", "Close", "SendMessage", "GetClientID", "SetLuaOwner")
        .New().ToStr()
        .Var("clientId", access: "rw");

    public static ClassSpec UDPClient() => ClassSpec.For<UDPClient>()
        .Functions("OnRegister", "OnRemove", "WriteMessage", "SendMessage", "SendConnect", "Close")
        .New().ToStr();

    public static ClassSpec ByteBuffer() => ClassSpec.For<ByteBuffer>("Korvo")
        .Functions("Close", "WriteByte", "WriteInt", "WriteShort", "WriteLong", "WriteFloat", "WriteDouble", "WriteString",
            "WriteBytes", "WriteBuffer", "ReadByte", "ReadInt", "ReadShort", "ReadLong", "ReadFloat", "ReadDouble",
            "ReadString", "ReadBytes", "ReadBuffer", "GetBytes", "ToBytes", "Flush", "Print")
        .New().ToStr()
        .Var("byteLength", access: "rw");

    /// <summary>
    /// Unlike the other specs, this one has no New() and names a base. Type is "r" because the
    /// property has only a getter.
    /// </summary>
    public static ClassSpec NetworkManager() => ClassSpec.For<NetworkManager>("Korvo").Base(typeof(Manager))
        .Functions("OnConnected", "OnDisconnected", "CallMethod", "AddEvent", "AddWebData", "AddClient", "RemoveClient",
            "SetLuaOwner", "OnAdd", "OnRemove")
        .Eq().ToStr()
        .Var("Type", access: "r");

    /// <summary>
    /// The timeout field is not listed. A client assigned through httpClient is used as it is,
    /// since Send makes one only when the field is null.
    /// </summary>
    public static ClassSpec HttpRequest() => ClassSpec.For<GameEngine.HttpRequest>("GameEngine")
        .Functions("GetSign", "md5", "Send", "OnDestroy")
        .New().ToStr()
        .Var("httpClient", access: "rw");

    public static ClassSpec UploadUtil() => ClassSpec.For<GameEngine.Utils.UploadUtil>("GameEngine.Utils")
        .Function("UploadFile")
        .New().ToStr();
}
