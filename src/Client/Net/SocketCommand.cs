namespace Korvo;

/// <summary>
/// The command registered for "DispatchMessage": hands a (message id, buffer) body to the Lua function
/// Network.OnSocket. Nothing in the client sends that message.
/// </summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer> pair) return;
        SimpleLogger.Instance.Error("Execute----------" + pair.Key);
        Util.CallMethod("Network", "OnSocket", pair.Key, pair.Value);
    }
}
