namespace Engine.UI;

/// <summary>
/// The attachment of a skeletal animation shown in the UI. The stand-in keeps only what the client
/// reads: the armature's name and the animation it plays; nothing is animated or drawn.
/// </summary>
public class Armature : Behaviour
{
    public string ArmatureName { get; set; } = "";
    public string Animation { get; set; } = "";
}
