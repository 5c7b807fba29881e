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

/// <summary>Forwards the animation events of its object to a function field of a Lua table.</summary>
public class LuaAnimationEventReceiver : Behaviour
{
    private ScriptTable? m_luaTable;
    private string? m_funcName;

    public void SetLuaTable(ScriptTable? luaTable, string? funcName)
    {
        m_luaTable = luaTable;
        m_funcName = funcName;
    }

    public void Event() => Forward("Event");

    public void ObjectEvent(EngineObject? oArg) => Forward("ObjectEvent", oArg);

    public void StringEvent(string? stringArg) => Forward("StringEvent", stringArg);

    public void FloatEvent(float fArg) => Forward("FloatEvent", fArg);

    public void IntEvent(int intArg) => Forward("IntEvent", intArg);

    public void IntEvent2(int intArg) => Forward("IntEvent2", intArg);

    private void Forward(string eventName, params object?[] arg)
    {
        if (m_luaTable is not { IsAlive: true } table || m_funcName == null) return;
        if (table[m_funcName] is not ScriptFunction func) return;
        using (func)
        {
            var args = new object?[2 + arg.Length];
            args[0] = table;
            args[1] = eventName;
            arg.CopyTo(args, 2);
            func.Call(args);
        }
    }

    protected internal override void OnDestroy()
    {
        m_luaTable = null;
        m_funcName = null;
    }
}
