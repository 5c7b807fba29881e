namespace Korvo;

/// <summary>What the network manager's hand-off gives each received message to (the scripts' OnReceive, or a benchmark's taker).</summary>
internal interface IMessageHandler
{
    /// <summary>False: the messages are dropped unseen (no owner table, or one without OnReceive).</summary>
    bool Wants { get; }

    /// <summary>One message; a received message's buffer is open only during the call.</summary>
    void OnMessage(int id, ByteBuffer data);
}
