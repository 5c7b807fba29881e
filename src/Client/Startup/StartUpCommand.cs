namespace Korvo;

/// <summary>
/// Registers the socket command and creates the eleven managers on the "GameManager" object, in
/// this order and with these tick flags (2 per frame, 4 physics step, 8 late); each manager's
/// creation callback runs before the next one is added.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        AppFacade facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.AddManager<LuaManager>(ManagerName.Lua, 14);
        facade.AddManager<PanelManager>(ManagerName.Panel, 0);
        facade.AddManager<EnumeratorManager>(ManagerName.Enumerator, 0);
        facade.AddManager<SoundManager>(ManagerName.Sound, 0);
        facade.AddManager<TimerManager>(ManagerName.Timer, 2);
        facade.AddManager<NetworkManager>(ManagerName.Network, 2);
        facade.AddManager<ResourceManager>(ManagerName.Resource, 0);
        facade.AddManager<ThreadManager>(ManagerName.Thread, 0);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool, 0);
        facade.AddManager<LoopManager>(ManagerName.Loop, 14);
        facade.AddManager<GameManager>(ManagerName.Game, 0);
    }
}
