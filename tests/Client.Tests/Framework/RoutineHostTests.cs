/*
 * Checks the two ways of running iterators frame by frame, CoroutineMgr and the pausable tasks of
 * CoroutineManager, and the named calls made through EventDelegate. The Count iterator adds a
 * number to a list on each resumption, so the list shows how far a routine has come after a given
 * number of steps. The asserts depend on exact frame counts, and the two hosts differ in when the
 * first number appears.
 */
using System.Collections;
using Engine;
using Korvo;
using Korvo.Tasks;

namespace Client.Tests.Framework;

public class RoutineHostTests : FrameworkTest
{
    /// <summary>
    /// The number is added before the yield, so the end of the iterator is only reached by one
    /// further resumption after the last number.
    /// </summary>
    private static IEnumerator Count(List<int> steps, int n)
    {
        for (int i = 0; i < n; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void CoroutineMgrRunsRoutinesUntilItsHostObjectIsDestroyed()
    {
        var steps = new List<int>();
        Routine? routine = CoroutineMgr.instance.StartCorountine(Count(steps, 100));
        Assert.NotNull(routine);
        Step(2);
        // The 0 is added by the start call itself; the two steps add 1 and 2.
        Assert.Equal(new[] { 0, 1, 2 }, steps);

        CoroutineMgr.instance.StopCoroutines(routine);
        Step(2);
        Assert.Equal(3, steps.Count);

        CoroutineMgr.instance.StartCorountine(Count(steps, 100));
        EngineObject.Destroy(SceneObject.Find("CoroutineMgr")!);
        Step(3);
        // Taken after three frames, so the destruction has had time to act; what counts is that
        // nothing is added from here on.
        int after = steps.Count;
        Step(2);
        Assert.Equal(after, steps.Count);
        // With its host object gone the manager refuses new routines by returning null, which
        // callers must expect.
        Assert.Null(CoroutineMgr.instance.StartCorountine(Count(steps, 1)));
    }

    [Fact]
    public void TasksPauseResumeAndReportHowTheyEnded()
    {
        var steps = new List<int>();
        var ends = new List<bool>();
        Korvo.Tasks.Task task = CoroutineManager.StartCoroutine(Count(steps, 3));
        // The argument tells how the task ended: false when the iterator ran out, true when it was
        // stopped from outside.
        task.Finished += manual => ends.Add(manual);
        int oneShot = 0;
        // A one-shot handler is removed from OnEnd once it has run, which is why the list is empty
        // at the end.
        EventDelegate.Add(task.OnEnd, () => oneShot++, oneShot: true);

        Step(1);
        // One step leaves a task at 0, where a routine started through CoroutineMgr would already
        // have added 1.
        Assert.Equal(new[] { 0 }, steps);
        CoroutineManager.PauseCoroutine(task);
        Step(3);
        Assert.Equal(new[] { 0 }, steps);
        Assert.True(task.Paused);
        CoroutineManager.ResumeCoroutine(task);
        Step(5);

        Assert.Equal(new[] { 0, 1, 2 }, steps);
        Assert.Equal(new[] { false }, ends);
        Assert.Equal(1, oneShot);
        Assert.Empty(task.OnEnd);

        Korvo.Tasks.Task stopped = CoroutineManager.StartCoroutine(Count(steps, 100));
        stopped.Finished += manual => ends.Add(manual);
        Step(2);
        CoroutineManager.StopCoroutine(stopped);
        Step(2);
        Assert.Equal(new[] { false, true }, ends);
        Assert.False(stopped.Running);
    }

    [Fact]
    public void NamedMethodsAreCalledWithTheirArgumentsAndMismatchesLogged()
    {
        var target = new SceneObject("target").AddComponent<CoroutineBehaviour>();
        var received = new List<object?>();
        EventDelegate.RegisterMethod(typeof(CoroutineBehaviour), "Take", new[] { typeof(int) }, (_, args) => received.Add(args[0]));
        var del = new EventDelegate(target, "Take");
        del.parameters[0].mValue = 5;
        using var console = new ConsoleRecorder();

        Assert.True(del.Execute());
        del.parameters[0].mValue = "five";
        // A string for the int parameter makes Execute return false and log an error instead of
        // throwing, and the handler is not called.
        Assert.False(del.Execute());

        Assert.Equal(new object?[] { 5 }, received);
        Assert.Contains(console.Lines, l => l.Message.StartsWith("Error calling CoroutineBehaviour.Take: ", StringComparison.Ordinal)
            && l.Message.Contains("\n  Expected: Int32") && l.Message.Contains("\n  Received: String"));
    }
}
