/*
 * Sends mutated answer texts through EngineMessages.Deliver to a scene object named Listener, and
 * requires that its Recorder sees exactly one callback and that no exception line is logged.
 * Mutator.Run supplies the bytes, while a second generator picks the answer name. Both have fixed
 * seeds and advance as the cases run, so a failing case recurs only when the run is replayed from
 * its start.
 */
using System.Text;
using Client.Tests.Platform;
using Engine;

namespace Client.Tests.Fuzz;

public class SdkAnswerFuzzTests : PlatformTest
{
    // The answers whose text is read: each must reach its callback once, whatever the text.
    private static readonly string[] Answers =
    [
        "onInitFailed", "onLoginSuccess", "onLoginFailed", "onLogonInvalid", "onSwitchAccountSuccess", "onSwtichAccountFailed",
        "onLogoutFailure", "onExitFailure", "onPaySuccess", "onPayFailed", "onShareCancelAction", "onShareFailedAction",
        "onAdPlayFailedAction", "onGetOAIDResultAction",
    ];

    private static readonly byte[][] Seeds = Mutator.Texts(
        "{\"msg\":\"timeout\"}",
        "{\"plat\":\"android\",\"uid\":7,\"userName\":\"a\",\"token\":\"t\",\"isFristLogin\":true}",
        "{\"plat\":\"ios\",\"sdkuserid\":\"9\",\"username\":\"b\",\"accessToken\":{\"x\":[1,2]}}",
        "{\"plat\":\"android\",\"orderId\":\"o1\",\"cpOrderId\":\"c\",\"orderAmount\":6.00,\"currency\":\"CNY\"}",
        "{\"oaid\":\"abc\",\"shareType\":\"wx\",\"msg\":\"\\u767b\"}",
        "");

    [Fact]
    public void EveryAnswerReachesItsCallbackOnceWhateverItsText()
    {
        var listener = new SceneObject("Listener").AddComponent<PublisherAnswerTests.Recorder>();
        var pick = new Random(7102);
        Mutator.Run(7102, Seeds, 20_000, bytes =>
        {
            string text = Encoding.UTF8.GetString(bytes); // bytes that are no UTF-8 read as U+FFFD
            // Decoding bytes cannot yield a lone surrogate, so it is put in afterwards, in about
            // one case in eight.
            if (pick.Next(8) == 0) text = text.Insert(pick.Next(text.Length + 1), "\ud800"); // a lone surrogate in the text itself
            string answer = Answers[pick.Next(Answers.Length)];
            // The listener and the recorded lines are shared by the whole run; without emptying
            // them the counts below would include earlier cases.
            listener.Seen.Clear();
            EngineLines.Clear();

            EngineMessages.Deliver("Listener", answer, text);

            Assert.True(listener.Seen.Count == 1, answer + " reached " + listener.Seen.Count + " callbacks");
            Assert.Empty(EngineLines.OfKind(LogKind.Exception));
        }, "\\ud800", "\\udfff", "\\u0000", "\"msg\":", "\"plat\":\"android\",", "{", "}", "[", "]", "null", "1e999", "\"", ",", ":");
    }
}
