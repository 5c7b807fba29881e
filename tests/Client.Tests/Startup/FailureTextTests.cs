/*
 * Checks the texts a player sees at start-up: the failure line in both languages and the version
 * label in the first frame. The failure tests feed raw request errors to DriverI18n and compare
 * the wording, while the version test starts the real scene and steps a single frame.
 */
namespace Client.Tests.Startup;

/// <summary>The failure dialog's line: the address and the kind of failure, read from the request's error text.</summary>
[Collection("host state")]
public class FailureTextTests : IDisposable
{
    /// <summary>
    /// The tests change the static language, so it is put back after each case.
    /// </summary>
    public void Dispose() => Global.ResetForTests();

    /// <summary>
    /// The part before "|respCode:" selects the wording, and an HTTP status is carried into it.
    /// Text of no known kind passes through unchanged in both languages.
    /// </summary>
    [Theory]
    [InlineData("Cannot connect to destination host|respCode:0", "connection refused", "连接被拒绝")]
    [InlineData("Request timeout|respCode:0", "timed out", "连接超时")]
    [InlineData("HTTP/1.1 404 Not Found|respCode:404", "the server answered HTTP 404 Not Found", "服务器返回 HTTP 404 Not Found")]
    [InlineData("Cannot resolve destination host|respCode:0", "server name not found", "找不到服务器地址")]
    [InlineData("the file list is malformed", "the server's file cannot be read", "服务器上的文件无法读取")]
    [InlineData("something else", "something else", "something else")]
    public void EachKindReadsInBothLanguagesAndTheLogKeepsTheRawText(string error, string en, string cn)
    {
        const string url = "http://127.0.0.1:18080/android/";
        Global.language = "EN";
        Assert.Equal(url + ": " + en, DriverI18n.FailureLine(url, error));
        Global.language = "CN";
        Assert.Equal("地址 " + url + "：" + cn, DriverI18n.FailureLine(url, error));
        string log = DriverI18n.FailureLog(url, error);
        Assert.StartsWith(url + ": ", log);
        // The log line keeps the raw error in brackets, so the cause can be traced whatever
        // language was shown.
        Assert.EndsWith("(" + error + ")", log);
    }
}

/// <summary>The start scene shows the version from its first frame, before the patcher has read its lists.</summary>
[Collection("host state")]
public class FirstFrameVersionTests : PatchTest
{
    [Fact]
    public void TheVersionLabelHasItsNumberAsSoonAsTheDriverStarts()
    {
        Global.language = "EN";
        StartScene();
        // One step only: a label filled in after the lists were read would still be without its
        // number here.
        Engine.EngineLoop.Step(0.02f);
        var label = Engine.SceneObject.Find("UICanvas/UpdatePanel/versionText")!.GetComponent<Engine.UI.TextLabel>()!;
        Assert.Equal("Version:v" + PackageVersion, label.Text);
    }
}
