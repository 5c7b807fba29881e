using Engine;
using Engine.UI;
using Scripting;

namespace Korvo;

/// <summary>
/// A view whose object's creation, start and clicks reach the Lua module named after the object, and
/// whose buttons call the Lua functions registered for them.
/// </summary>
public class LuaBehaviour : View
{
    public string data = "";
    private readonly Dictionary<string, ScriptFunction> buttons = new();

    protected internal override void Awake() => Util.CallMethod(SceneObject.Name, "Awake", SceneObject);

    protected internal override void Start() => Util.CallMethod(SceneObject.Name, "Start");

    public void OnClick() => Util.CallMethod(SceneObject.Name, "OnClick");

    public void OnClickEvent(SceneObject go) => Util.CallMethod(SceneObject.Name, "OnClick", go);

    /// <summary>
    /// Registers the function for the object's button. The listener calls it only while it is still the
    /// function registered under that name, so a button whose function was removed or cleared does nothing.
    /// </summary>
    public void AddClick(SceneObject? go, ScriptFunction? luafunc)
    {
        if (!EngineObject.IsAlive(go) || luafunc == null) return;
        string name = go!.Name;
        if (buttons.ContainsKey(name)) throw new ArgumentException("AddClick: a function is already registered for " + name);
        Button button = go.GetComponent<Button>() ?? throw new ArgumentException("AddClick: " + name + " has no button");
        buttons.Add(name, luafunc);
        button.OnClick.AddListener(() =>
        {
            if (buttons.TryGetValue(name, out ScriptFunction? current) && ReferenceEquals(current, luafunc) && luafunc.IsAlive)
                luafunc.Call(go);
        });
    }

    public void RemoveClick(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (buttons.Remove(go!.Name, out ScriptFunction? luafunc)) luafunc.Dispose();
    }

    public void ClearClick()
    {
        foreach (ScriptFunction luafunc in buttons.Values) luafunc.Dispose();
        buttons.Clear();
    }

    protected internal override void OnDestroy()
    {
        string name = SceneObject.Name;
        ClearClick();
        Util.ClearMemory();
        EngineConsole.Log("~" + name + " was destroy!");
    }
}
