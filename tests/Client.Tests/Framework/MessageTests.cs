/*
 * Checks how the controller routes a named message to a command type or to registered views.
 * Messages go in through Facade.SendMessageCommand, and the outcome is read from two recorders:
 * RecordingCommand writes to a static list, RecordingView to a list of its own. Both note the
 * thread they ran on and lock their list, since the thread tests use them from a worker. The last
 * tests cover the message's text form and AppView, which keeps the latest update text and draws
 * it.
 */
using Korvo;

namespace Client.Tests.Framework;

public sealed class RecordingCommand : ControllerCommand
{
    /// <summary>
    /// Static because the controller creates the command instances from the registered type and the
    /// test never holds one beforehand. Runs therefore outlive a test, and a test that counts them
    /// has to clear the list first.
    /// </summary>
    public static readonly List<(RecordingCommand Command, IMessage Message, int Thread)> Runs = new();

    public override void Execute(IMessage message)
    {
        lock (Runs) Runs.Add((this, message, Environment.CurrentManagedThreadId));
    }
}

/// <summary>
/// Does not derive from ControllerCommand, so it can be registered as a type but has no Execute for
/// the controller to call.
/// </summary>
public sealed class NotACommand
{
}

/// <summary>A view that records what it receives and on which thread.</summary>
public sealed class RecordingView : IView
{
    public readonly List<(string Name, object? Body, int Thread)> Received = new();

    public void OnMessage(IMessage message)
    {
        lock (Received) Received.Add((message.Name, message.Body, Environment.CurrentManagedThreadId));
    }
}

public class MessageTests : FrameworkTest
{
    private static Controller Controller => (Controller)Korvo.Controller.Instance;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this empties the shared list
    /// before every one of them.
    /// </summary>
    public MessageTests() => RecordingCommand.Runs.Clear();

    [Fact]
    public void EachMessageRunsAFreshCommandWithItsBody()
    {
        Facade.RegisterCommand("cmd", typeof(RecordingCommand));

        Facade.SendMessageCommand("cmd", 1);
        Facade.SendMessageCommand("cmd", 2);

        Assert.Equal(2, RecordingCommand.Runs.Count);
        // Two instances for two messages: state kept in a command's fields does not carry over to
        // the next message.
        Assert.NotSame(RecordingCommand.Runs[0].Command, RecordingCommand.Runs[1].Command);
        Assert.Equal(new object[] { 1, 2 }, RecordingCommand.Runs.Select(r => r.Message.Body!));

        // A registered type that is no command, a name without listeners and the removal of an
        // unknown name must all pass without an exception and without a run, so the count stays at
        // 2.
        Facade.RegisterCommand("other", typeof(NotACommand));
        Facade.SendMessageCommand("other");
        Facade.SendMessageCommand("nobody listens");
        Facade.RemoveCommand("never registered");
        Assert.Equal(2, RecordingCommand.Runs.Count);
    }

    [Fact]
    public void ViewsReceiveTheirNamesUntilRemovedOrACommandTakesTheName()
    {
        var first = new RecordingView();
        var second = new RecordingView();
        Controller.RegisterViewCommand(first, new[] { "UpdateMessage", "UpdateProgress" });
        Controller.RegisterViewCommand(second, new[] { "UpdateMessage" });

        Facade.SendMessageCommand("UpdateMessage", "hello");
        Facade.SendMessageCommand("UpdateProgress", "1 kb/s");
        Assert.Equal(new (string, object?)[] { ("UpdateMessage", "hello"), ("UpdateProgress", "1 kb/s") },
            first.Received.Select(r => (r.Name, r.Body)));
        Assert.Single(second.Received);

        // Removal concerns this view alone. The first view stays at its two messages, while the
        // second goes from one to two with "again".
        Controller.RemoveViewCommand(first, new[] { "UpdateMessage", "UpdateProgress" });
        Facade.SendMessageCommand("UpdateMessage", "again");
        Assert.Equal(2, first.Received.Count);
        Assert.Equal(2, second.Received.Count);
        Assert.Equal(Array.Empty<string>(), Controller.ViewNames(first));

        // A command registered under a name that a view still listens to takes precedence: the
        // view's count stays at 2 and the command runs once.
        Facade.RegisterCommand("UpdateMessage", typeof(RecordingCommand));
        Facade.SendMessageCommand("UpdateMessage", "to the command");
        Assert.Equal(2, second.Received.Count);
        Assert.Single(RecordingCommand.Runs);
    }

    [Fact]
    public void RegisteringAViewAgainAddsOnlyNewNames()
    {
        var view = new RecordingView();
        Controller.RegisterViewCommand(view, new[] { "a", "a", "b" });
        Controller.RegisterViewCommand(view, new[] { "b", "c" });

        // Names are compared with those the view had before the call, so the doubled "a" of the
        // first call is kept, while the second call skips "b" and adds only "c".
        Assert.Equal(new[] { "a", "a", "b", "c" }, Controller.ViewNames(view));

        // One removal has to silence both "a" entries, or the message below would still arrive.
        Controller.RemoveViewCommand(view, new[] { "a" });
        Facade.SendMessageCommand("a");
        Assert.Empty(view.Received);
    }

    [Fact]
    public void MessageTextShowsNullForAMissingBodyAndType()
    {
        Assert.Equal("Notification Name: n\nBody:null\nType:null", new Message("n").ToString());
        Assert.Equal("Notification Name: n\nBody:5\nType:t", new Message("n", 5, "t").ToString());
    }

    [Fact]
    public void AppViewShowsTheLastUpdateText()
    {
        var view = new Engine.SceneObject("status").AddComponent<AppView>();

        Facade.SendMessageCommand("UpdateExtract", "extracting");
        Assert.Equal("extracting", view.Message);
        Facade.SendMessageCommand("UpdateProgress", 35);
        Assert.Equal("35", view.Message);
        Assert.Equal(new[] { "UpdateMessage", "UpdateExtract", "UpdateDownload", "UpdateProgress" }, Controller.ViewNames(view));

        var backend = new Engine.Rendering.RecordingBackend(1280, 720);
        // The backend must be in place before the step, which is what draws the label into it.
        Engine.Rendering.DrawPipeline.Backend = backend;
        Step();
        Engine.Rendering.DrawCall label = Assert.Single(backend.Calls, c => c.Text != null);
        Assert.Equal("35", label.Text);
        // Top-left screen units on a backend that counts y up from the bottom.
        Assert.Equal((10f, 720f - 120f - AppView.LabelSize), (label.Rect.X, label.Rect.Y));
        // The clip area lies 120 units below the top and is 50 high, so its lower edge counted
        // from the bottom is 720 - 120 - 50 = 550, written here as 720 - 170.
        Assert.Contains(backend.Calls, c => c.Kind == "PushClip" && c.Rect.Equals(new Engine.Rect(10, 720 - 170, 960, 50)));
    }
}
