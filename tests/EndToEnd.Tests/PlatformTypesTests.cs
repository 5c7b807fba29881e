/*
 * Checks how the engine's own types look to scripts once a bound state exists: registered under
 * the right module, able to turn Lua functions into callbacks the engine calls, and able to hand a
 * C# event object to a Lua handler. The constructor hooks the engine console before it creates the
 * state, so the first test can see whether registration complained. Dispose unhooks the console
 * and then releases the state.
 */
using Client.ScriptApi;
using Engine;
using Engine.UI;
using Scripting;
using UiWidgets;

namespace EndToEnd.Tests;

/// <summary>The engine's own types as the scripts see them after the start-up registration.</summary>
[Collection("lua host")]
public sealed class PlatformTypesTests : IDisposable
{
    /// <summary>
    /// Holds every console message that is not a plain log line, warnings included.
    /// </summary>
    private readonly List<string> _errors = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate instance that was added to the
    /// static event.
    /// </summary>
    private readonly LogCallback _hook;
    private readonly ScriptState _lua;

    public PlatformTypesTests()
    {
        EngineLoop.Reset();
        _hook = (message, _, kind) => { if (kind != LogKind.Log) _errors.Add(message); };
        // Must come before the state is created, or messages raised during registration would be
        // missed.
        EngineConsole.MessageReceived += _hook;
        _lua = TestSupport.BoundState.Create();
    }

    public void Dispose()
    {
        EngineConsole.MessageReceived -= _hook;
        _lua.Dispose();
    }

    [Fact]
    public void EveryListedEngineTypeIsRegisteredWithoutAFailureInItsModule()
    {
        Assert.Empty(_errors);
        foreach ((string module, Type type) in PlatformTypes.All())
        {
            // Looks the class up by host type and not by path, so a type registered under a wrong
            // module is found and then fails on the module comparison.
            ClassInfo? info = _lua.Registry.Classes.FirstOrDefault(c => c.HostType == type);
            Assert.True(info != null, type.Name + " is not registered");
            Assert.Equal(module, info!.Module);
        }
        object?[] r = _lua.DoString("""
            return tostring(Engine.Object), tostring(Engine.UI.PointerEventRecord), Engine.Time ~= nil,
                Engine.UI.ImageType.Filled ~= nil, type(Engine.Tweening.Tweens), tostring(Engine.UI.Button)
            """);
        Assert.Equal(["Engine.Object", "Engine.UI.PointerEventRecord", true, true, "table", "Engine.UI.Button"], r);
    }

    /// <summary>The engine's callback constructors build callbacks that the engine then calls.</summary>
    [Fact]
    public void EngineCallbackConstructorsMakeCallbacksTheEngineCalls()
    {
        // The chunk hands back two closures, one to read the count and one to unsubscribe. Both
        // share the chunk's locals, so the removal uses the very callback object that was added.
        object?[] r = _lua.DoString("""
            local taps = 0
            local tap = System.Action_Engine_Gesture(function(g) taps = taps + 1 end)
            TouchGestures.SimpleTap = TouchGestures.SimpleTap + tap
            local validate = Engine.UI.InputField.OnValidateInput(function(text, pos, ch) return 65 end)
            local logs = Engine.LogCallback(function(message, stack, kind) end)
            return type(tap), type(validate), type(logs), function() return taps end, function() TouchGestures.SimpleTap = TouchGestures.SimpleTap - tap end
            """);
        Assert.Equal(["userdata", "userdata", "userdata"], r[..3]);
        // The first raise brings taps to 1. After the second closure has removed the callback,
        // another raise must leave it at 1.
        TouchGestures.Raise(TouchGestures.Kind.SimpleTap, new Gesture());
        Assert.Equal(1.0, ((ScriptFunction)r[3]!).Invoke<double>());
        ((ScriptFunction)r[4]!).Call();
        TouchGestures.Raise(TouchGestures.Kind.SimpleTap, new Gesture());
        Assert.Equal(1.0, ((ScriptFunction)r[3]!).Invoke<double>());
    }

    /// <summary>A Lua UI handler reads the fields of the pointer event it receives and the object it came from.</summary>
    [Fact]
    public void ALuaPointerHandlerReadsThePointerEventItReceives()
    {
        var go = new SceneObject("button");
        var listener = go.AddComponent<UIEventListener>();
        // The handler reads e.Used before it calls e:Use(), so seen.base is false although the
        // record ends up used.
        _lua.DoString("""
            seen = {}
            function Hook(listener)
                listener.onPointerClick = UiWidgets.UIEventListener.PointerEventDelegate(function(go, e)
                    seen.name, seen.id, seen.x, seen.y = go.Name, e.PointerId, e.Position.x, e.Position.y
                    seen.button, seen.count, seen.press = e.Button, e.ClickCount, e.PointerPress.Name
                    seen.moving, seen.base = e:IsPointerMoving(), e.Used
                    e:Use()
                end)
            end
            """);
        // Passes the C# listener to Lua, where Hook sets its click delegate; the direct call to
        // OnPointerClick below then reaches the Lua function.
        _lua.Call("Hook", listener);
        var record = new PointerEventRecord(null)
        {
            PointerId = -1, Position = new Vector2(12.5f, 40f), Button = InputButton.Right, ClickCount = 2,
            PointerPress = go, Delta = new Vector2(1, 0),
        };

        listener.OnPointerClick(record);

        object?[] r = _lua.DoString("""
            return seen.name, seen.id, seen.x, seen.y, seen.button == Engine.UI.InputButton.Right, seen.count,
                seen.press, seen.moving, seen.base
            """);
        Assert.Equal(["button", -1.0, 12.5, 40.0, true, 2.0, "button", true, false], r);
        // The change made in Lua shows on the C# object, so the handler worked on this record
        // itself.
        Assert.True(record.Used);
    }
}
