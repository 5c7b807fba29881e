using System.Text.Json;
using Client.Platform;
using Engine;

/// <summary>The platform receiver's operations, in this order.</summary>
public interface ICallFromSDK
{
    void OnInitFinished(string msg);
    void OnLoginFinished(string msg);
    void OnLogout(string msg);
    void OnPaySuccess(string msg);
    void OnPayFailed(string msg);
    void OnPayCancel(string msg);
}

/// <summary>
/// Receives the platform side's answers as engine messages: the initialisation result and the
/// logout become SDK events, the login and payment answers are checked against their records,
/// and the Java bridge's asynchronous answers have one method per slot handed over in
/// <c>initHostParams</c>.
/// </summary>
public class CallFromSDK : Behaviour, ICallFromSDK
{
    public static CallFromSDK? Instance { get; private set; }

    static CallFromSDK() => EngineLoop.ResetHandlers += ResetForTests;


    protected internal override void Awake() => Instance = Receivers.TakeOver(Instance, this);

    public void OnInitFinished(string msg)
    {
        if (Map<Common>(msg, "OnInitFinished", "CommonDefence") is { } r) SDKEvent.DispatchInitFinishedEvent(r.isSuccess);
    }

    public void OnLoginFinished(string msg) => Map<global::LoginResult>(msg, "OnLoginFinished", "LoginResult");
    public void OnLogout(string msg) => SDKEvent.DispatchLogoutEvent();
    public void OnPaySuccess(string msg) => PayResult(msg);
    public void OnPayFailed(string msg) => PayResult(msg);
    public void OnPayCancel(string msg) => PayResult(msg);

    /// <summary>The one routine behind the three payment answers.</summary>
    public void PayResult(string msg) => Map<global::PayResult>(msg, "OnPayResult", "PayResult");

    public void OnSendToWxResult(string msg) => Host.ConsoleLog("send to wx result:" + msg);
    public void LoginResult(string msg) { }
    public void LoginError(string msg) { }
    public void TakePhotoActivity(string msg) { }
    public void TakePickActivity(string msg) { }
    public void TakePhotoResult(string msg) { }
    public void OnGetCopyString(string msg) { }
    public void OnLaunchAppResult(string msg) { }

    static T? Map<T>(string? msg, string name, string label) where T : class
    {
        if (string.IsNullOrEmpty(msg))
        {
            Host.ConsoleError("SDK调用" + name + "函数时传递给Ombrix的参数为空！");
            return null;
        }
        try
        {
            // the records' fields written out (SdkAnswerContracts): read the same in a native build
            return JsonSerializer.Deserialize(msg, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)SdkAnswerContracts.Options.GetTypeInfo(typeof(T)));
        }
        catch (JsonException e)
        {
            Host.ConsoleError("SDK调用" + name + "函数时传递的JSON字符串和Ombrix定义的JSON对象（" + label + "）不匹配！" + e.Message);
            return null;
        }
    }

    internal static void ResetForTests() => Instance = null;
}

/// <summary>How a receiver of platform answers wakes: the newest one wins and survives scene loads.</summary>
internal static class Receivers
{
    /// <summary>Destroys an earlier receiver's behaviour (its object stays) with an error line, keeps the new one's object across loads, and returns the new one.</summary>
    public static T TakeOver<T>(T? current, T self) where T : Behaviour
    {
        if (current is { } old && EngineObject.IsAlive(old) && !ReferenceEquals(old, self))
        {
            EngineObject.DestroyImmediate(old);
            Host.ConsoleError("Don't exist multiple CallFromSDK!");
        }
        EngineObject.KeepAcrossLoads(self.SceneObject);
        return self;
    }
}

public class Common
{
    public bool isSuccess;
}

public class LoginResult : Common
{
    public UserData? userData;
}

public class UserData
{
    public string? userName, uid, displayUid, token;
    public bool guest;
    public string? openType;
    public bool isNewUser;
    public int trash;
}

public class PayResult : Common
{
    public string? orderId, orderNo, extrasParams, errorMessage;
}

/// <summary>A building placement on the town grid, filled by the scripts.</summary>
public class SDKBuildRecord
{
    public string? operation;
    public int bid, type, sub_type, org_grid_id, org_grid_row, org_grid_col, org_angle, grid_id, grid_row, grid_col, angle, is_edit_mode, remain;
}

/// <summary>A pet placed in a building, filled by the scripts.</summary>
public class SDKPetRecord
{
    public int pet_uuid, pet_id, relation_exp, building_id, building_type, duration_seconds;
}

public interface ICallToSDK
{
    void Login();
    void Logout();
    void Pay(OrderInfo orderInfo, RoleInfo roleInfo);
    void SubmitRoleInfo(string uid, RoleInfo roleInfo);
    void UpdateRoleInfo(bool isCreateRole, RoleInfo roleInfo);
}

public class OrderInfo
{
    public string? payType, orderSubject, productOrderId, extrasParams, callbackURL, payParam, goodsId, suggestCurrency;
    public double amount;
}

public class RoleInfo
{
    public string? roleName, roleId, serverName, vipLevel, roleLevel, serverId, roleBalance, rolePartyName;
}

[Serializable]
public class WeChatData
{
    public string? access_token, expires_in, refresh_token, openid, scope;
}

[Serializable]
public class WeChatUserData
{
    public string? openid, nickname;
    public int sex;
    public string? province, city, country, headimgurl;
    public string[]? privilege;
    public string? unionid, code;
}

/// <summary>The messaging app's identifiers: settings of the build ("KORVO_WX_APP_ID", "KORVO_WX_APP_SECRET"), empty when unset.</summary>
public static class WeChatAppData
{
    public static readonly string WXAppID = Environment.GetEnvironmentVariable("KORVO_WX_APP_ID") ?? "";
    public static readonly string WXAppSecret = Environment.GetEnvironmentVariable("KORVO_WX_APP_SECRET") ?? "";
}
