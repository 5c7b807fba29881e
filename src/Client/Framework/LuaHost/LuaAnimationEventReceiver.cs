/*
 * Passes animation events on to one Lua function, which SetLuaTable chooses by table and field
 * name; each public event method goes through Forward, which does nothing until both are set.
 */
using Engine;
using Scripting;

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

    /// <summary>
    /// The function receives the table, the event name, then the event's value: FloatEvent(0.5)
    /// calls func(table, "FloatEvent", 0.5). A null string or object still arrives as a third
    /// argument.
    /// </summary>
    private void Forward(string eventName, params object?[] arg)
    {
        if (m_luaTable is not { IsAlive: true } table || m_funcName == null) return;
        // Looked up by name on each event, so a function replaced in the table takes effect at
        // once; the reference is disposed after the call.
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
