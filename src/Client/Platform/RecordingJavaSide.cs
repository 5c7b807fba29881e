using System.Globalization;
using Engine;

namespace Client.Platform;

/// <summary>One call that reached the Java side: the class or object, the method, the boxed arguments and the declared result type.</summary>
public sealed record JavaCall(string Target, string Method, JavaValue[] Args, JavaType Result)
{
    /// <summary>The argument values without their Java types.</summary>
    public object?[] Values => Array.ConvertAll(Args, a => a.Value);
}

/// <summary>
/// The Java side of this build: there is no phone runtime, so every call is kept with its Java
/// types, value-returning calls answer what the phone would (device facts from the engine,
/// "nothing installed" for other apps), and the asynchronous answers come back as engine messages
/// to the scene objects the client registered: the publisher SDK's listener (named with
/// "requestTRXSetListener") and the receiver named in "initHostParams".
/// </summary>
public sealed class RecordingJavaSide : IJavaSide
{
    public const string BridgeClass = "com.kqz.tools.AndroidBridge";

    readonly List<JavaCall> _calls = new();
    readonly Dictionary<string, Func<JavaCall, object?>> _answers = new(StringComparer.Ordinal);
    readonly JavaObject _activity = new(JavaSide.PlayerClass, 1);
    readonly JavaObject _bridge = new(BridgeClass, 2);
    string[] _hostNames = [];

    /// <summary>Whether the player class holds a current activity (true unless a test takes it away).</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>Whether the bridge class gives an instance (true unless a test takes it away).</summary>
    public bool HasBridge { get; set; } = true;

    /// <summary>Whether the publisher SDK's and the bridge's asynchronous answers are sent by themselves.</summary>
    public bool AutoAnswers { get; set; } = true;

    /// <summary>The scene object the publisher SDK answers, as registered by "requestTRXSetListener".</summary>
    public string? ListenerName { get; private set; }

    /// <summary>The eight names handed over with "initHostParams" (receiver object first), or none.</summary>
    public IReadOnlyList<string> HostNames => _hostNames;

    public IReadOnlyList<JavaCall> Calls => _calls;

    public JavaObject Activity => _activity;
    public JavaObject Bridge => _bridge;

    public void ClearCalls() => _calls.Clear();

    /// <summary>Replaces the answer of one method (by name, on any object).</summary>
    public void SetAnswer(string method, Func<JavaCall, object?> answer) => _answers[method] = answer;

    /// <summary>Sends an answer message to the publisher SDK's listener, as the SDK does.</summary>
    public void SendToListener(string method, string text)
    {
        if (ListenerName is { Length: > 0 } name) EngineMessages.Send(name, method, text);
    }

    /// <summary>Sends the bridge's answer to the receiver named in "initHostParams", under the name at that slot (1 to 7).</summary>
    public void SendToHost(int slot, string text)
    {
        if (_hostNames.Length == 8 && slot is >= 1 and < 8 && _hostNames[slot].Length > 0)
            EngineMessages.Send(_hostNames[0], _hostNames[slot], text);
    }

    public JavaClass FindClass(string name)
    {
        if (name == JavaSide.PlayerClass || name == BridgeClass) return new JavaClass(name);
        throw new JavaException("java.lang.ClassNotFoundException: " + name);
    }

    public JavaObject? GetStatic(JavaClass cls, string field)
    {
        _calls.Add(new JavaCall(cls.Name, "." + field, [], JavaType.Object));
        if (cls.Name == JavaSide.PlayerClass && field == "currentActivity") return HasActivity ? _activity : null;
        throw new JavaException("java.lang.NoSuchFieldError: " + field);
    }

    public object? CallStatic(JavaClass cls, string method, JavaType result, params JavaValue[] args)
    {
        var call = new JavaCall(cls.Name, method, (JavaValue[])args.Clone(), result);
        _calls.Add(call);
        if (cls.Name == BridgeClass && method == "getInstance") return HasBridge ? _bridge : null;
        return Answer(call);
    }

    public object? Call(JavaObject target, string method, JavaType result, params JavaValue[] args)
    {
        var call = new JavaCall(target.ClassName, method, (JavaValue[])args.Clone(), result);
        _calls.Add(call);
        if (target == _activity) ActivityAnswers(call);
        else if (target == _bridge) Bridged(call);
        return Answer(call);
    }

    object? Answer(JavaCall call)
    {
        if (_answers.TryGetValue(call.Method, out var answer)) return Check(call, answer(call));
        return Check(call, DefaultAnswer(call));
    }

    static object? Check(JavaCall call, object? value)
    {
        bool fits = call.Result switch
        {
            JavaType.Void => true,
            JavaType.String => value is null or string,
            JavaType.Int => value is int,
            JavaType.Long => value is long,
            JavaType.Boolean => value is bool,
            JavaType.Float => value is float,
            JavaType.Bytes => value is null or byte[],
            _ => value is null or JavaObject,
        };
        if (!fits) throw new JavaException($"java.lang.ClassCastException: {call.Method} does not return {call.Result}");
        return call.Result == JavaType.Void ? null : value;
    }

    /// <summary>What the phone answers at once (only for calls that return a value).</summary>
    static object? DefaultAnswer(JavaCall call) => call.Method switch
    {
        "getDeviceModel" or "GetSystemModel" => Engine.Platform.DeviceModel,
        "GetSystemVersion" => Engine.Platform.OperatingSystem,
        "GetDeviceBrand" => Engine.Platform.DeviceTypeName,
        "getNetworkState" => Engine.Platform.InternetReachability == NetworkReachability.NotReachable ? "" : "WIFI",
        "GetNetWorkState" => Engine.Platform.InternetReachability switch
        {
            NetworkReachability.ViaLocalArea => 1,
            NetworkReachability.ViaCarrier => 2,
            _ => -1,
        },
        "getNetworkStatus" => Engine.Platform.InternetReachability switch
        {
            NetworkReachability.ViaLocalArea => "3",
            NetworkReachability.ViaCarrier => "2",
            _ => "1",
        },
        "GetBattery" => 100,
        "canUseMicrophone" => true,
        "GetRotationSetting" => "No",
        "requestTraxGetChannelName" => "desktop",
        _ => call.Result switch
        {
            JavaType.Int => 0,
            JavaType.Long => 0L,
            JavaType.Boolean => false,
            JavaType.Float => 0f,
            JavaType.String => "",
            _ => null,
        },
    };

    /// <summary>The publisher SDK's asynchronous answers to requests on the activity.</summary>
    void ActivityAnswers(JavaCall call)
    {
        if (call.Method == "requestTRXSetListener")
        {
            ListenerName = call.Args.Length > 0 ? call.Args[0].Value as string : null;
            return;
        }
        if (!AutoAnswers) return;
        switch (call.Method)
        {
            case "requestTraxInit": SendToListener("onInitSuccess", ""); break;
            case "requestTraxEnterLoginView":
                SendToListener("onLoginSuccess", "{\"plat\":\"android\",\"uid\":\"" + MachineUtil.UUID + "\",\"userName\":\"desktop\",\"isFristLogin\":\"0\"}");
                break;
            case "requestTraxLogout": SendToListener("onLogoutSuccess", ""); break;
            case "requestTraxExit": SendToListener("onExitSuccess", ""); break;
            case "requestTraxPay": SendToListener("onPayFailed", "{\"msg\":\"no payment service on this build\"}"); break;
            case "requestTraxGetOAID": SendToListener("onGetOAIDResultAction", "{\"oaid\":\"\"}"); break;
        }
    }

    /// <summary>The bridge's asynchronous answers, sent to the names handed over with "initHostParams".</summary>
    void Bridged(JavaCall call)
    {
        if (call.Method == "initHostParams")
        {
            _hostNames = Array.ConvertAll(call.Args, a => a.Value as string ?? "");
            return;
        }
        if (AutoAnswers && call.Method == "GetCopyString") SendToHost(7, Engine.Media.Clipboard.SystemCopyBuffer);
    }

    public override string ToString() => "recording Java side (" + _calls.Count.ToString(CultureInfo.InvariantCulture) + " calls)";
}
