/*
 * Follows the first-panel guide by machine: it extracts the fenced blocks from the document,
 * writes them into a copy of the demo content, packs the result and runs it in development mode. A
 * hook at the end of each frame finds the new panel, clicks its button once and reads its label.
 * Changing the guide's blocks, their file names or the anchors they follow therefore changes what
 * is tested here.
 */
using System.Text.RegularExpressions;
using Desktop;
using Engine;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>docs/first-panel.md as written: its files go into a copy of the demo content, which packs and runs.</summary>
[Collection("desktop runs")]
public sealed partial class FirstPanelGuideTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvo-guide-").FullName;
    /// <summary>
    /// A subfolder of the root, so that the packed output can lie next to it and not inside the
    /// content being packed.
    /// </summary>
    private string Content => Path.Combine(_root, "content");

    public FirstPanelGuideTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        EngineConsole.Echo = null;
        foreach (string dir in new[] { _root, DevMode.DataFolderFor(Content) })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheGuidesFilesPackAndItsPanelOpensAndCountsAClick()
    {
        DemoContentCopy.To(Content);
        var blocks = Block().Matches(File.ReadAllText(Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "docs", "first-panel.md")));
        // A block whose info string does not fit the pattern is simply not matched, so the count
        // catches one that would otherwise be skipped.
        Assert.Equal(4, blocks.Count);
        foreach (Match b in blocks)
        {
            string path = Path.Combine(Content, b.Groups["file"].Value);
            string code = b.Groups["code"].Value;
            if (b.Groups["after"].Success)
            {
                string text = File.ReadAllText(path);
                string anchor = b.Groups["after"].Value;
                // Replace does nothing when the anchor is missing, so its presence is checked
                // first.
                Assert.Contains(anchor, text);
                // Puts the block on the lines after the anchor: "a\nb\n" with anchor "a" and block
                // "x\n" becomes "a\nx\nb\n".
                code = text.Replace(anchor + "\n", anchor + "\n" + code);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, code);
        }
        // Step 6: the packer takes it (every script compiles).
        Packer.ContentPacker.Pack(Content, Path.Combine(_root, "packed"));

        using var console = EngineConsole.Capture();
        string? label = null;
        bool clicked = false;
        // Does nothing until the panel has been opened, and clicks only once, so the count must
        // end at 1 however many frames follow.
        void Watch()
        {
            SceneObject? button = SceneObject.Find("Counter(Clone)/Button");
            if (button is null) return;
            if (!clicked)
            {
                clicked = true;
                // Calls the listener's delegate directly, so the headless run needs no pointer
                // input.
                button.GetComponent<UiWidgets.UIEventListener>()!.onClick!(button, null!);
            }
            label = SceneObject.Find("Counter(Clone)/Count")!.GetComponent<TextLabel>()!.Text;
        }
        EngineLoop.AddHook(FramePhase.EndOfFrame, Watch);
        try
        {
            Options options = Options.Parse(["--dev", Content, "--headless", "--frames", "120"], out _)!;
            Assert.Equal(0, Program.Run(options));
        }
        finally
        {
            EngineLoop.RemoveHook(FramePhase.EndOfFrame, Watch);
        }

        Assert.True(console.Contains("[Counter] panel open"));
        Assert.True(console.Contains("[Counter] 1 clicks"));
        Assert.Equal("1 clicks", label);
        Assert.True(console.Contains("[Demo] panel Hello opened"));
        Assert.DoesNotContain(console.Lines, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    // A fenced block whose info string names the file it goes into (and, for a line, the line it follows).
    [GeneratedRegex("```\\w+(?: after=\"(?<after>[^\"]+)\")? file=(?<file>\\S+)\\n(?<code>.*?)```", RegexOptions.Singleline)]
    private static partial Regex Block();
}
