using Korvo;

/// <summary>The behaviour base's getter of the network manager, which lives in this layer.</summary>
public partial class Base
{
    private NetworkManager? m_NetMgr;

    protected NetworkManager? NetManager => Get(ref m_NetMgr, ManagerName.Network);
}

/// <summary>The second behaviour base's getter of the network manager.</summary>
public partial class BehaviourBase
{
    private NetworkManager? m_NetMgr;

    protected NetworkManager? NetManager => Get(ref m_NetMgr, ManagerName.Network);
}
