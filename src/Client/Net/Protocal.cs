namespace Korvo;

// spelled so on purpose: the name the client has always had; keep it
/// <summary>Message ids of the connection events of the older socket client, and of UDP datagrams.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int UDPMessage = 104;
}
