/*
 * Checks the order and timing of the small-file download queue against the test server. Requests
 * go in through WebDownloadManager, the runner component fetches their bodies in the background,
 * and callbacks run when a frame is stepped. The first test waits without stepping, then steps one
 * frame; the second pauses the queue from inside a callback and starts it again. Callbacks append
 * to a list, so the asserts can compare the exact order.
 */
using Engine;

namespace Client.Tests.Startup;

/// <summary>The queue fetches one body after another without frames in between and delivers in order, as many a frame as are in.</summary>
[Collection("host state")]
public class DownloadQueueTests : PatchTest
{
    string Url(string path) => Base + "android/" + path;

    static WebRequestDownload Runner => SceneObject.Find(WebDownloadManager.SceneObjectName)!.GetComponent<WebRequestDownload>()!;

    [Fact]
    public void RequestsFollowEachOtherWithoutAFrameAndTheirCallbacksComeInOrderInOneFrame()
    {
        var m = WebDownloadManager.instance;
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // The lambdas run after the loop has ended and would all read 5 from the shared loop
            // variable, so each captures its own copy.
            int n = i;
            m.Download(Url(Notice) + "?n=" + n, 5, (info, r) => seen.Add("ok " + n + " " + r.datas.Length), (info, msg) => seen.Add("fail " + n),
                (info, p) => { if (p == 100f) seen.Add("100 " + n); });
        }
        // No frame has run: every body is fetched, one after another.
        Assert.True(SpinWait.SpinUntil(() => Runner.Fetched == 5, 10_000));
        Assert.Equal(Enumerable.Range(0, 5).Select(n => "android/" + Notice + "?n=" + n), Server.Requests);
        Assert.Empty(seen);
        // Fetched is not finished: the queue counts as busy until the results have been delivered.
        Assert.False(m.isDownloadFinish());

        EngineLoop.Step(1 / 60f);
        int size = Served(Notice).Length;
        Assert.Equal(Enumerable.Range(0, 5).SelectMany(n => new[] { "100 " + n, "ok " + n + " " + size }), seen);
        Assert.True(m.isDownloadFinish());
        Assert.False(Runner.downloading);
    }

    [Fact]
    public void AQueueHeldFromACallbackKeepsTheLaterResultsUntilStartedAgain()
    {
        var m = WebDownloadManager.instance;
        var seen = new List<int>();
        bool? finishedSeenByFirst = null;
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            m.Download(Url(Notice) + "?n=" + n, 5, (info, r) =>
            {
                seen.Add(n);
                // Only callback 0 pauses the queue, and it reads the finished flag first, while
                // results 1 and 2 are still owed.
                if (n != 0) return;
                finishedSeenByFirst = m.isDownloadFinish();
                m.downloadState = DownloadState.Paush;
            }, null, null);
        }
        // Three requests less the one delivered result leave two bodies waiting.
        StepUntil(() => seen.Count == 1 && Runner.Fetched == 2, "the first callback and the other bodies");
        StepFrames(5);
        Assert.Equal([0], seen);
        Assert.False(finishedSeenByFirst);
        Assert.False(m.isDownloadFinish());

        m.downloadState = DownloadState.Start;
        m.DownloadImp();
        StepUntil(() => seen.Count == 3, "the held results");
        Assert.Equal([0, 1, 2], seen);
        // Still three requests, so the held results came from the bodies already fetched.
        Assert.Equal(3, Server.Requests.Count);
    }
}
