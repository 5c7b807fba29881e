/*
 * Checks what the publisher SDK wrapper sends to the Java side for each request: method name,
 * argument types, argument order, values and return type. A table of calls drives the main test,
 * which looks the call up by its Java method name, runs it and compares the single recorded call.
 * The other tests cover returned values, operations that stay local, console output, null records,
 * a missing activity and Java errors. The role helper and its two parallel arrays are shared by
 * the requests that carry role data.
 */
using Client.Platform;
using vexatrax;

namespace Client.Tests.Platform;

public class PublisherRequestTests : PlatformTest
{
    /// <summary>
    /// Chosen to expose mistakes in the argument list: balanceLevelOne is 5,000,000,000, above the
    /// int limit of 2,147,483,647, balanceLevelTwo is negative and friendList is null. The values
    /// in the last source row must not turn up in a request.
    /// </summary>
    static VexaKMRGameRoleInfo Role() => new()
    {
        serverId = "s1", serverName = "north", roleId = "r9", roleName = "hero", level = "12", vipLevel = "3",
        partyName = "p", roleCreateTime = "1700000000", balanceLevelOne = 5_000_000_000L, balanceLevelTwo = -2,
        sumPay = "66", partyId = "pid", roleGender = "f", rolePower = "999", partyRoleId = "pr", partyRoleName = "chief",
        professionId = "7", profession = "mage", friendList = null,
        medalCount = "never sent", floatHidden = true, channelUserId = "never sent",
    };

    /// <summary>
    /// Java types of the 19 role arguments in sending order; positions 9 and 10, the two balances,
    /// are long. RoleValues must keep the same length and order.
    /// </summary>
    static readonly string[] RoleTypes =
    [
        "String", "String", "String", "String", "String", "String", "String", "String", "long", "long",
        "String", "String", "String", "String", "String", "String", "String", "String", "String",
    ];

    static readonly object?[] RoleValues =
    [
        "s1", "north", "r9", "hero", "12", "3", "p", "1700000000", 5_000_000_000L, -2L, "66", "pid", "f", "999", "pr", "chief", "7", "mage", null,
    ];

    /// <summary>
    /// Writes a recorded call in the form "requestTraxGetCustomParams(String):String", so that one
    /// string comparison covers name, types and return type.
    /// </summary>
    static string Sig(JavaCall c) => c.Method + "(" + string.Join(",", c.Args.Select(a => a.TypeName)) + "):" + c.Result;

    /// <summary>
    /// Builds the theory rows and, as a side effect, fills Actions. The rows carry just names,
    /// types and values, because xUnit cannot serialise a delegate as test data; the call itself is
    /// found again through the Java method name.
    /// </summary>
    public static TheoryData<string, string[], object?[]> Requests()
    {
        var pay = new VexaUPaymentParameters { goodsId = "g", extraParams = "x", cpOrder = "o", callbackUrl = null };
        var share = new ShareInfo { hasUi = true, title = "t", content = "c", imgPath = "ip", imgUrl = "iu", url = "u", shareTo = "w", extenal = "e" };
        // A function rather than an instance, so getInstance runs when a test invokes its action
        // and not while the table is being built.
        var sdk = () => VexaTRAX.getInstance();
        // A payment sends its own four strings first and then the 19 role arguments, 23 in total,
        // with a null callbackUrl passed on as null.
        var table = new (Action Call, string Method, string[] Types, object?[] Values)[]
        {
            (() => sdk().initWithVexaTRAX(new VexaUProject { traxProductId = "48306", traxProductKey = "" }), "requestTraxInit", ["String", "String"], ["48306", ""]),
            (() => sdk().login(), "requestTraxEnterLoginView", [], []),
            (() => sdk().enterGame(Role()), "requestTraxEnterGame", RoleTypes, RoleValues),
            (() => sdk().createNewRole(Role()), "requestTraxCreateRole", RoleTypes, RoleValues),
            (() => sdk().roleLevelUp(Role()), "requestTraxLevelUp", RoleTypes, RoleValues),
            (() => sdk().logout(), "requestTraxLogout", [], []),
            (() => sdk().pay(pay, Role()), "requestTraxPay", ["String", "String", "String", "String", .. RoleTypes], ["g", "x", "o", null, .. RoleValues]),
            (() => sdk().showScanViewWithExt("ext"), "requestTraxScanViewWithExtra", ["String"], ["ext"]),
            (() => sdk().cpKickOffCallBackWithResult("kicked"), "requestTraxNotifyKickResult", ["String"], ["kicked"]),
            (() => sdk().getProtocolResult(), "requestTraxGetProtocolResult", [], []),
            (() => sdk().setAgreeProtocol(), "requestTraxSetAgreeProtocol", [], []),
            (() => sdk().share(share), "requestShare", ["boolean", "String", "String", "String", "String", "String", "String", "String"], [true, "t", "c", "ip", "iu", "u", "w", "e"]),
            (() => sdk().getChannelId(), "requestTraxGetChannelId", [], []),
            (() => sdk().getChannelName(), "requestTraxGetChannelName", [], []),
            (() => sdk().getChannelSdkVersionName(), "requestTraxGetChannelSdkVersionName", [], []),
            (() => sdk().isChannelHasExitDialog(), "requestTraxisChannelHasExitDialog", [], []),
            (() => sdk().getProjectId(), "requestTraxGetProjectId", [], []),
            (() => sdk().getCustomParams("k"), "requestTraxGetCustomParams", ["String"], ["k"]),
            (() => sdk().callExtendApi(5), "requestTraxcallExtendApi", ["int"], [5]),
            (() => sdk().getOAID(), "requestTraxGetOAID", [], []),
            (() => sdk().exit(), "requestTraxExit", [], []),
            (() => sdk().showAdBanner("b1"), "requestShowAdBanner", ["String"], ["b1"]),
            (() => sdk().showAdInterstialBanner("i1"), "requestShowAdInterstialBanner", ["String"], ["i1"]),
            (() => sdk().showAdVideo("v1"), "requestShowAdVideo", ["String"], ["v1"]),
            (() => sdk().hideAdBanner(), "requestHideAdBanner", [], []),
        };
        var data = new TheoryData<string, string[], object?[]>();
        foreach (var row in table)
        {
            // The method name is the key, so two rows with the same Java method would leave only
            // the later call.
            Actions[row.Method] = row.Call;
            data.Add(row.Method, row.Types, row.Values);
        }
        return data;
    }

    static readonly Dictionary<string, Action> Actions = new();

    /// <summary>
    /// Lists the methods that return a value; a method absent here is expected to be Void. Return
    /// types are written "Int" and "Boolean", unlike the argument types "int" and "boolean".
    /// </summary>
    static readonly Dictionary<string, string> Results = new()
    {
        ["requestTraxGetProtocolResult"] = "String", ["requestTraxGetChannelId"] = "Int", ["requestTraxGetChannelName"] = "String",
        ["requestTraxGetChannelSdkVersionName"] = "String", ["requestTraxisChannelHasExitDialog"] = "Boolean",
        ["requestTraxGetProjectId"] = "String", ["requestTraxGetCustomParams"] = "String", ["requestTraxcallExtendApi"] = "Boolean",
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EachRequestCallsItsJavaMethodOnTheActivityWithTheJavaTypes(string method, string[] types, object?[] values)
    {
        Java.AutoAnswers = false;
        // Test discovery and execution may happen in separate processes, in which case the static
        // dictionary is still empty, and building the rows again fills it.
        if (!Actions.ContainsKey(method)) Requests();
        Actions[method]();
        var call = Assert.Single(Sent);
        Assert.Equal(JavaSide.PlayerClass, call.Target);
        Assert.Equal(method + "(" + string.Join(",", types) + "):" + Results.GetValueOrDefault(method, "Void"), Sig(call));
        // Compared in order, nulls included, so two swapped String arguments are caught even
        // though the signature would look the same.
        Assert.Equal(values, call.Values);
    }

    /// <summary>
    /// The prepared answers depend on the input where it matters: 5 gives true and 6 gives false,
    /// which proves that the argument reaches Java. A null string comes back as null and is not
    /// replaced by an empty one. "desktop" was not prepared in this test; it comes from the
    /// recording side.
    /// </summary>
    [Fact]
    public void ValueRequestsReturnTheJavaResultUnchanged()
    {
        Java.SetAnswer("requestTraxcallExtendApi", c => (int)c.Args[0].Value! == 5);
        Java.SetAnswer("requestTraxGetChannelId", _ => 42);
        Java.SetAnswer("requestTraxGetCustomParams", _ => null);
        var sdk = VexaTRAX.getInstance();
        Assert.True(sdk.callExtendApi(5));
        Assert.False(sdk.callExtendApi(6));
        Assert.Equal(42, sdk.getChannelId());
        Assert.Null(sdk.getCustomParams("k"));
        Assert.Equal("desktop", sdk.getChannelName());
    }

    /// <summary>
    /// These operations must work without a single bridge call, so Sent has to be empty after the
    /// whole series.
    /// </summary>
    [Fact]
    public void LocalOperationsAnswerWithoutTheJavaSide()
    {
        var sdk = VexaTRAX.getInstance();
        Assert.Equal(new[] { "", "", "", "" }, new[] { sdk.getUserName(), sdk.getUserId(), sdk.getSdkId(), sdk.getDeviceNum() });
        sdk.logoutAndSowLoginView();
        sdk.showUserCenter();
        sdk.postSplashScreenEndSuccess();
        VexaTRAXImp.getInstance().cleanUserEntities();
        VexaTRAXImp.getInstance().roleLoginWithGameRoleInfo(Role());
        Assert.Empty(Sent);
        Assert.Same(VexaTRAXImp.getInstance(), VexaTRAXImp._instance);
    }

    /// <summary>
    /// Initialisation and payment write their fields to the console, with unset ones left blank.
    /// The product key line is blank as well, although a key was given; the check on the first sent
    /// call shows that Java still receives it in full.
    /// </summary>
    [Fact]
    public void InitAndPayWriteTheirLinesAndTheKeyNeverAppears()
    {
        var sdk = VexaTRAX.getInstance();
        sdk.initWithVexaTRAX(new VexaUProject { traxProductId = "", traxProductKey = "abcdefghij0123456789" });
        sdk.pay(new VexaUPaymentParameters { goodsId = "g1", cpOrder = "c1" }, Role());
        Assert.Equal(new[]
        {
            " ===========> traxProductId : <=========",
            " ===========> traxProductKey : <=========",
            " ===========> goodsId :g1 <=========",
            " ===========> extraParams : <=========",
            " ===========> cpOrder :c1 <=========",
            " ===========> callbackUrl : <=========",
        }, ConsoleLines.Select(l => l.Text));
        Assert.Equal(new object?[] { "", "abcdefghij0123456789" }, Sent.First().Values);
        Assert.DoesNotContain(Diagnostics, t => t.Contains("abcdefghij"));
    }

    /// <summary>
    /// Null records are rejected before any work is done. The empty console matters for pay with a
    /// missing role: its payment record is valid, so checking the role after writing the payment
    /// lines would leave output behind.
    /// </summary>
    [Fact]
    public void MissingRecordsFailBeforeAnythingIsSent()
    {
        var sdk = VexaTRAX.getInstance();
        Assert.Throws<ArgumentNullException>(() => sdk.initWithVexaTRAX(null!));
        Assert.Throws<ArgumentNullException>(() => sdk.enterGame(null!));
        Assert.Throws<ArgumentNullException>(() => sdk.pay(new VexaUPaymentParameters(), null!));
        Assert.Throws<ArgumentNullException>(() => sdk.pay(null!, Role()));
        Assert.Throws<ArgumentNullException>(() => sdk.share(null!));
        Assert.Empty(Sent);
        Assert.Empty(ConsoleLines);
    }

    /// <summary>
    /// Without an activity, requests that return a value give the default of their type: 0, null or
    /// false. The two expected console lines concern the receiver's registration, so the four
    /// requests write nothing and do not throw.
    /// </summary>
    [Fact]
    public void WithoutACurrentActivityNothingIsSent()
    {
        Java.HasActivity = false;
        var receiver = new Engine.SceneObject("Sdk").AddComponent<VexaCallFromSDK>();
        var sdk = VexaTRAX.getInstance();
        sdk.login();
        Assert.Equal(0, sdk.getChannelId());
        Assert.Null(sdk.getChannelName());
        Assert.False(sdk.isChannelHasExitDialog());
        Assert.Empty(Sent);
        Assert.Equal(new[] { ("log", "gameObject is Sdk"), ("error", "setListener error, current activity is null") }, ConsoleLines);
        Assert.NotNull(receiver);
    }

    /// <summary>
    /// A Java exception passes through the wrapper unchanged in type, and an answer of the wrong
    /// type, a string where an int is due, also surfaces as JavaException. Neither is turned into a
    /// default value as a missing activity is.
    /// </summary>
    [Fact]
    public void TheJavaSideErrorsReachTheCaller()
    {
        Java.SetAnswer("requestTraxGetProjectId", _ => throw new JavaException("java.lang.NoSuchMethodError: requestTraxGetProjectId"));
        Assert.Throws<JavaException>(() => VexaTRAX.getInstance().getProjectId());
        Java.SetAnswer("requestTraxGetChannelId", _ => "not an int");
        Assert.Throws<JavaException>(() => VexaTRAX.getInstance().getChannelId());
    }
}
