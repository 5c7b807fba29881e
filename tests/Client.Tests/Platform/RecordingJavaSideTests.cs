/*
 * Pins down the recording Java side that the platform tests run on: how values are boxed, which
 * lookups and results throw, and how the bridge answers a scene object through names handed over
 * earlier.
 */
using Client.Platform;
using Engine;

namespace Client.Tests.Platform;

public class RecordingJavaSideTests : PlatformTest
{
    /// <summary>
    /// A double is boxed as a Java float, so 0.25d comes back as 0.25f, and null is boxed as a
    /// String.
    /// </summary>
    [Theory]
    [InlineData("text", "String")]
    [InlineData(7, "int")]
    [InlineData(7L, "long")]
    [InlineData(true, "boolean")]
    [InlineData(0.5f, "float")]
    [InlineData(0.25d, "float")]
    [InlineData(null, "String")]
    public void HostValuesAreBoxedAsTheirJavaTypes(object? value, string javaType)
    {
        var boxed = JavaValue.Box(value);
        Assert.Equal(javaType, boxed.TypeName);
        Assert.Equal(value is double d ? (float)d : value, boxed.Value);
    }

    [Fact]
    public void OnlyTheKnownClassesExistAndResultsMustFitTheirType()
    {
        Assert.Throws<JavaException>(() => Java.FindClass("com.example.Missing"));
        var activity = JavaSide.CurrentActivity()!;
        Assert.Equal(Java.Activity, activity);
        Java.SetAnswer("answer", _ => 5);
        Assert.Equal(5, Java.Call(activity, "answer", JavaType.Int));
        // The answer 5 does not fit a String and throws, while a Void call drops it and returns
        // null.
        Assert.Throws<JavaException>(() => Java.Call(activity, "answer", JavaType.String));
        Assert.Null(Java.Call(activity, "answer", JavaType.Void));
        Java.HasActivity = false;
        Assert.Null(JavaSide.CurrentActivity());
    }

    [Fact]
    public void TheBridgeAnswersTheClipboardThroughTheNamesHandedOver()
    {
        var receiver = new SceneObject("Recv").AddComponent<Sink>();
        var proxy = SDKProxy.Instance;
        // The first name picks the receiving object and the last one the method that gets the
        // clipboard text.
        proxy.initHostParams("Recv", "WxOk", "WxErr", "WxShare", "Pick", "Photo", "PhotoResult", "Clip");
        Engine.Media.Clipboard.SystemCopyBuffer = "from the clipboard";
        proxy.GetCopyString();
        // The answer is delivered by the next Step, not inside the call.
        Assert.Empty(receiver.Got);
        Step();
        Assert.Equal(new[] { "Clip:from the clipboard" }, receiver.Got);
        Assert.Equal(new[] { "Recv", "WxOk", "WxErr", "WxShare", "Pick", "Photo", "PhotoResult", "Clip" }, Java.HostNames);
    }

    public sealed class Sink : Behaviour
    {
        public readonly List<string> Got = new();
        public void Clip(string text) => Got.Add("Clip:" + text);
    }
}
