namespace Korvo;

/// <summary>The command registered for "DispatchMessage"; its socket work comes with the older socket client.</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
    }
}
