using Engine;
using Engine.Scenes;

/// <summary>Starts an editor: hands its name to the game and opens the main scene.</summary>
public class ActionEditorDriver : Behaviour
{
    /// <summary>The editor the scripts open; set on the object in the editor's start scene.</summary>
    public string editorName = "";

    protected internal override void Start()
    {
        Global.launchEditorName = editorName ?? "";
        SceneManager.LoadScene("Main");
    }
}
