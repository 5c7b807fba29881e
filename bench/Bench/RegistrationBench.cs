using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Client.ScriptApi;
using Scripting;
using Scripting.Native;

namespace Bench;

/// <summary>
/// The whole start-up registration (every own and engine class with its members, the callback
/// constructors and the preload list) into a fresh interpreter, beside its floor: the same classes
/// and members registered through the raw C API in a loop (a class table and a metatable per class,
/// one C function per function and accessor, one number per constant, in nested module tables).
/// Each case makes and closes its interpreter; "state only" is that part alone.
/// </summary>
[MemoryDiagnoser]
public unsafe class RegistrationBench
{
    /// <summary>One class as the raw loop registers it: module path, name, and its members' kinds.</summary>
    sealed record RawClass(string[] Module, string Name, (string Name, char Kind)[] Members);

    RawClass[] _classes = [];

    [UnmanagedCallersOnly]
    static int Nothing(IntPtr L) => 0;

    [GlobalSetup]
    public void Setup()
    {
        using var st = NewState();
        ScriptBinder.Bind(st);
        _classes = st.Registry.Classes.Select(c => new RawClass(
            c.Module.Length == 0 ? [] : c.Module.Split('.'), c.Name,
            c.Members.Select(m => (m.Name, m.Kind switch { "constant" => 'c', "variable" => m.Access == "rw" ? 'b' : 'v', _ => 'f' })).ToArray())).ToArray();
        Console.WriteLine($"// {_classes.Length} classes, {_classes.Sum(c => c.Members.Length)} members");
    }

    static ScriptState NewState()
    {
        var st = new ScriptState();
        st.OpenLibs(Korvo.ScriptLayerHost.NativeModules);
        st.Start();
        return st;
    }

    [Benchmark(Description = "state only")]
    public void StateOnly()
    {
        using var st = NewState();
    }

    [Benchmark(Description = "start-up registration")]
    public void Registration()
    {
        using var st = NewState();
        ScriptBinder.Bind(st);
    }

    [Benchmark(Baseline = true, Description = "raw C API loop")]
    public void RawLoop()
    {
        IntPtr L = Lua.newstate();
        Lua.openlibs(L);
        foreach (RawClass c in _classes)
        {
            Lua.pushvalue(L, Lua.GLOBALSINDEX);
            foreach (string part in c.Module)
            {
                Lua.rawgetfield(L, -1, part);
                if (Lua.type(L, -1) != Lua.TTABLE)
                {
                    Lua.pop(L, 1);
                    Lua.createtable(L, 0, 4);
                    Lua.pushvalue(L, -1);
                    Lua.rawsetfield(L, -3, part);
                }
                Lua.remove(L, -2);
            }
            Lua.createtable(L, 0, c.Members.Length);     // class table
            Lua.createtable(L, 0, 4);                    // metatable
            Lua.createtable(L, 0, 8);                    // getters
            Lua.createtable(L, 0, 8);                    // setters
            foreach ((string name, char kind) in c.Members)
            {
                switch (kind)
                {
                    case 'c':
                        Lua.pushnumber(L, 1);
                        Lua.rawsetfield(L, -5, name);
                        break;
                    case 'f':
                        Lua.pushcfunction(L, &Nothing);
                        Lua.rawsetfield(L, -5, name);
                        break;
                    default:
                        Lua.pushcfunction(L, &Nothing);
                        Lua.rawsetfield(L, -3, name);
                        if (kind == 'b')
                        {
                            Lua.pushcfunction(L, &Nothing);
                            Lua.rawsetfield(L, -2, name);
                        }
                        break;
                }
            }
            Lua.rawsetfield(L, -3, "__newindex");
            Lua.rawsetfield(L, -2, "__index");
            Lua.setmetatable(L, -2);
            Lua.rawsetfield(L, -2, c.Name);
            Lua.pop(L, 1);
        }
        Lua.close(L);
    }
}
