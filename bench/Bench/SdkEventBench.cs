/*
 * Measures what the event hub adds to a Lua callback. Setup declares the callback types,
 * initialises the factory and registers the classes before the script subscribes its handler
 * through SDKEvent. Both benchmarks then end in the same Lua function with the same order object.
 */
using BenchmarkDotNet.Attributes;
using Client.Platform;
using Scripting;
using vexatrax;

namespace Bench;

/// <summary>
/// A payment result raised to one Lua handler through the SDK event hub, beside its floor: the same
/// Lua-backed callback invoked directly.
/// </summary>
[MemoryDiagnoser]
public class SdkEventDispatch
{
    ScriptState? _state;
    SDKEvent.DelegatePayResultCallBack? _direct;
    readonly VexaUPaymentOrder _order = new() { plat = "android", orderId = "o1" };

    [GlobalSetup]
    public void Setup()
    {
        _state = new ScriptState();
        _state.Start();
        foreach (var (type, path) in PlatformBindings.CallbackTypes) CallbackFactory.Declare(type, path);
        CallbackFactory.Init();
        ScriptBindings.RegisterAll(_state.Registry, PlatformBindings.Classes().Select(c => c.Spec));
        // Adding onPay to the current event value makes the hub dispatch reach it; each successful
        // result raises paid by one.
        _state.DoString(@"
            paid = 0
            function onPay(ok, order) if ok then paid = paid + 1 end end
            SDKEvent.OnPayResult = SDKEvent.OnPayResult + onPay");
        // Wraps the same Lua function in its own delegate, bypassing the hub.
        _direct = CallbackFactory.CreateDelegate<SDKEvent.DelegatePayResultCallBack>(_state.GetFunction("onPay"));
    }

    [Benchmark(Baseline = true)]
    public void DirectCallback() => _direct!(true, _order);

    [Benchmark]
    public void HubDispatch() => SDKEvent.DispatchPayResultEvent(true, _order);
}
