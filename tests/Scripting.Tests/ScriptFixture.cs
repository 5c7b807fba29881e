/*
 * Builds an interpreter in a fixed sequence: libraries and native modules are opened, the state is
 * started, and the test classes go into its registry. Tests then run Lua through Eval or ErrorOf,
 * which share that one state, so globals set by one call are visible to the next. Disposing the
 * fixture closes the interpreter.
 */
namespace Scripting.Tests;

/// <summary>A fresh interpreter with the native modules and the test classes registered.</summary>
public sealed class ScriptFixture : IDisposable
{
    public ScriptState State { get; }

    public ScriptFixture(bool register = true)
    {
        State = new ScriptState();
        State.OpenLibs();
        State.OpenCJson();
        State.Start();
        // With false the registry is left without the test classes, and a caller can still pass it
        // to Register.
        if (register) Register(State.Registry);
    }

    public static void Register(ScriptRegistry r)
    {
        CallbackFactory.Declare<Publisher.DelegateInitCallBack>("Publisher.DelegateInitCallBack");
        CallbackFactory.Init();
        ScriptBindings.RegisterAll(r,
        [
            ClassSpec.For(typeof(Calc)).AutoMembers(),
            ClassSpec.For<Kind>(),
            ClassSpec.For(typeof(Kinds)).AutoMembers(),
            ClassSpec.For<Props>("Test").AutoMembers(),
            ClassSpec.For(typeof(Bytes)).AutoMembers(),
            ClassSpec.For<Publisher>().AutoMembers(),
            ClassSpec.For<ByteBuffer>("Korvo").New().ToStr(),
            ClassSpec.For<ViewThing>().AutoMembers(),
            ClassSpec.For<BaseThing>().AutoMembers(),
            ClassSpec.For<Animal>("Zoo").AutoMembers(eq: true),
            ClassSpec.For<Dog>("Zoo").AutoMembers(eq: true),
            ClassSpec.For<Holder>().AutoMembers(),
            ClassSpec.For<Consts>("Korvo").AutoMembers(),
        ]);
    }

    /// <summary>
    /// Gives the first result: "return 1, 2" yields the 1, and a chunk that returns nothing yields
    /// null.
    /// </summary>
    public object? Eval(string code) { var r = State.DoString(code); return r.Length > 0 ? r[0] : null; }

    /// <summary>Runs code under pcall and returns the error text (null when it ran).</summary>
    public string? ErrorOf(string code)
    {
        // The code is pasted into a function body, so its own return values are dropped. A syntax
        // error breaks the whole chunk before pcall runs and is not returned as text.
        var r = State.DoString($"local ok, e = pcall(function() {code} end) if ok then return nil end return tostring(e)");
        return r.Length > 0 ? r[0] as string : null;
    }

    public void Dispose() => State.Dispose();
}
