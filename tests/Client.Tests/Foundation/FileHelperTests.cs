/*
 * Checks the file and folder helpers FileUtils, FileTool and LocalFileProcessing against a real
 * temporary folder. Tests build paths with P, call a helper, then look at the disk and, for the
 * FileUtils calls, at the lines caught in Logged. HostTest supplies the folder and points the
 * static host facts and log sink at it before a test body runs. Expected log texts are compared
 * literally, so a change of wording in a helper breaks a test here.
 */
using Engine;
using Client.Platform;

namespace Client.Tests.Foundation;

/// <summary>
/// The helpers under test read static host state, so this class joins the collection whose tests do
/// not run in parallel.
/// </summary>
[Collection("host state")]
public class FileHelperTests : HostTest
{
    /// <summary>
    /// Joins with a forward slash, as Dir already uses, so the result can be compared as plain text
    /// with paths in logs and return values.
    /// </summary>
    string P(string rel) => Dir + "/" + rel;

    [Fact]
    public void MissingFoldersCountAsDoneWithWarnings()
    {
        Assert.True(FileUtils.DeleteDir(P("none"), false));
        Assert.True(FileUtils.ClearDir(P("none")));
        Assert.True(FileUtils.ClearDirFiles(P("none")));
        Assert.True(FileUtils.DeleteFile(P("none.txt")));
        // Four calls give three warnings: DeleteFile on a missing file also returns true but logs
        // nothing. The full list is compared, so an extra entry or another order fails.
        Assert.Equal(new[]
        {
            ("WARNING", "删除目录失败，不存在该目录：" + P("none")),
            ("WARNING", "清空目录失败，不存在该目录：" + P("none")),
            ("WARNING", "ClearDirFiles清空目录失败，不存在该目录：" + P("none")),
        }, Logged);
    }

    [Fact]
    public void ClearDirKeepsFolderAndClearDirFilesKeepsTree()
    {
        // Two equal trees are needed because the two calls leave different things: ClearDir
        // empties "a" down to the bare folder, while ClearDirFiles removes f.txt and g.txt from
        // "b" but keeps sub/deep.
        foreach (var root in new[] { "a", "b" })
        {
            Directory.CreateDirectory(P(root + "/sub/deep"));
            File.WriteAllText(P(root + "/f.txt"), "1");
            File.WriteAllText(P(root + "/sub/deep/g.txt"), "2");
        }
        Assert.True(FileUtils.ClearDir(P("a")));
        Assert.True(Directory.Exists(P("a")));
        Assert.Empty(Directory.GetFileSystemEntries(P("a")));

        Assert.True(FileUtils.ClearDirFiles(P("b")));
        Assert.True(Directory.Exists(P("b/sub/deep")));
        Assert.Empty(Directory.GetFiles(P("b"), "*", SearchOption.AllDirectories));

        Assert.True(FileUtils.DeleteDir(P("b"), true));
        Assert.False(Directory.Exists(P("b")));
    }

    [Fact]
    public void SyncDeleteOfAFolderThatStaysIsAFailure()
    {
        Directory.CreateDirectory(P("stays"));
        // Both hooks are static, so their values are saved here and put back in the finally block,
        // even when an assertion throws.
        var (wait, probe) = (FileUtils.SyncDeleteWait, FileUtils.FolderStillThere);
        try
        {
            // A zero wait keeps the test from pausing, and a probe that answers true makes the
            // folder count as still present whatever happened on disk. DeleteDir must then return
            // false.
            FileUtils.SyncDeleteWait = TimeSpan.Zero;
            FileUtils.FolderStillThere = _ => true;
            Assert.False(FileUtils.DeleteDir(P("stays"), true));
        }
        finally
        {
            (FileUtils.SyncDeleteWait, FileUtils.FolderStillThere) = (wait, probe);
        }
        var line = Assert.Single(Logged);
        Assert.Equal("ERROR", line.Level);
        // Only the fixed start of the message is compared, since the error text after it may vary.
        Assert.StartsWith("删除目录失败【dirPath：" + P("stays") + "】，错误信息：", line.Text);
    }

    [Fact]
    public void CopyFromUnreadableSourceLeavesDestinationIntact()
    {
        // The destinations get content first, so a helper that opened the target before reading
        // the source would be caught by the emptied file.
        File.WriteAllText(P("dest.bin"), "keep me");
        File.WriteAllText(P("dest.txt"), "keep me too");

        Assert.False(FileUtils.CopyFile(P("missing.bin"), P("dest.bin")));
        // The text form is judged by its log entry and the untouched destination, not by a return
        // value.
        FileUtils.CopyTxtFile(P("missing.txt"), P("dest.txt"));

        Assert.Equal("keep me", File.ReadAllText(P("dest.bin")));
        Assert.Equal("keep me too", File.ReadAllText(P("dest.txt")));
        // Exactly two entries are accepted, in call order: the binary failure, then the text one.
        Assert.Collection(Logged,
            l => Assert.StartsWith("无法读取文件【url：" + P("missing.bin") + "】，错误信息：", l.Text),
            l => Assert.StartsWith("无法读取txt文件【url：" + P("missing.txt") + "】，错误信息：", l.Text));
        Assert.All(Logged, l => Assert.Equal("ERROR", l.Level));
    }

    [Fact]
    public void CopiesReplaceDestinationAndCreateFolders()
    {
        File.WriteAllBytes(P("src.bin"), [1, 2, 3]);
        // The old content is longer than the three new bytes, so a write that failed to truncate
        // would leave a tail behind.
        File.WriteAllText(P("dest.bin"), "a much longer old content");
        Assert.True(FileUtils.CopyFile(P("src.bin"), P("dest.bin")));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(P("dest.bin")));
        Assert.Contains(("INFO", "创建二进制文件成功【url：" + P("dest.bin") + "】"), Logged);

        // Folder "t" does not exist yet, and neither does "t/two" below, so both text writers must
        // create missing folders.
        FileUtils.CreateOrWriteTxtFile(P("t/one.txt"), "中文 text");
        FileUtils.CopyTxtFile(P("t/one.txt"), P("t/two/copy.txt"));
        Assert.Equal("中文 text" + Environment.NewLine, File.ReadAllText(P("t/one.txt")));
        // Each text write appends a line ending. The copy reads one.txt with the ending it already
        // has and adds its own, which makes two.
        Assert.Equal("中文 text" + Environment.NewLine + Environment.NewLine, File.ReadAllText(P("t/two/copy.txt")));
        // 0xE4 is the first UTF-8 byte of the first character, where a mark would put 0xEF.
        Assert.Equal(0xE4, File.ReadAllBytes(P("t/one.txt"))[0]); // no byte-order mark
        Assert.Null(FileUtils.ReadBinFromFile(P("nothing")));
        // Null content is refused before the file is touched, which is why the size below is still
        // 3.
        Assert.False(FileUtils.CreateBinFile(P("dest.bin"), null));
        Assert.Equal(3, FileUtils.GetFileSize(P("dest.bin")));
    }

    [Fact]
    public void FileMd5IsNoneForMissingFile()
    {
        File.WriteAllText(P("abc"), "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileUtils.GenFileMD5(P("abc")));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileTool.getFileMd5(P("abc")));
        Assert.Null(FileUtils.GenFileMD5(P("none")));
        // Missing files are treated differently: the hash helper returns null, while the size
        // helper throws.
        Assert.Throws<FileNotFoundException>(() => FileUtils.GetFileSize(P("none")));
    }

    [Fact]
    public void WriteFileReplacesContentExactly()
    {
        FileTool.writeFile(P("w/f.txt"), "long original text");
        // The shorter text must fully replace the longer one. Unlike CreateOrWriteTxtFile, this
        // writer adds no line ending.
        Assert.True(FileTool.writeFile(P("w/f.txt"), "short"));
        Assert.Equal("short", FileTool.readFile(P("w/f.txt")));
    }

    [Fact]
    public void ListingSkipsMetaAndSvnEntries()
    {
        Directory.CreateDirectory(P("l/sub"));
        Directory.CreateDirectory(P("l/.svn"));
        // Two files should survive. The others cover a .meta suffix, a .svn suffix and an ordinary
        // name inside a .svn folder.
        foreach (var f in new[] { "l/a.txt", "l/a.txt.meta", "l/x.svn", "l/sub/b.txt", "l/.svn/c.txt" }) File.WriteAllText(P(f), "");
        Assert.Equal(new[] { P("l/a.txt"), P("l/sub/b.txt") }, FileTool.getAllFilesInFolder(P("l"), true));
    }

    [Fact]
    public void EmptyFoldersDeletedInnermostFirst()
    {
        // outer holds nothing but inner, so it becomes empty only once inner is gone, which forces
        // the innermost-first order.
        Directory.CreateDirectory(P("e/outer/inner"));
        Directory.CreateDirectory(P("e/kept"));
        File.WriteAllText(P("e/kept/f"), "");
        File.WriteAllText(P("e/outer.meta"), "");
        var deleted = FileTool.deleteAllAssetsEmptyFolder(P("e"));
        // Folders come first, then their .meta paths in the same order. inner.meta is listed
        // although no such file was created.
        Assert.Equal(new[] { P("e/outer/inner"), P("e/outer"), P("e/outer/inner.meta"), P("e/outer.meta") }, deleted);
        Assert.True(Directory.Exists(P("e/kept")));
        Assert.False(File.Exists(P("e/outer.meta")));
    }

    [Fact]
    public void CopyTreeAndMove()
    {
        Directory.CreateDirectory(P("from/empty"));
        Directory.CreateDirectory(P("from/sub"));
        File.WriteAllText(P("from/sub/f.txt"), "f");
        FileTool.copy(P("from"), P("to"));
        Assert.Equal("f", File.ReadAllText(P("to/sub/f.txt")));
        // A folder without files is not recreated in the target.
        Assert.False(Directory.Exists(P("to/empty")));

        // Moving a missing source neither throws nor creates the target.
        FileTool.moveFile(P("nothing"), P("to/n"));
        Assert.False(File.Exists(P("to/n")));
        FileTool.moveFile(P("from/sub/f.txt"), P("moved/f.txt"));
        Assert.False(File.Exists(P("from/sub/f.txt")));
        Assert.Equal("f", File.ReadAllText(P("moved/f.txt")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void CopyTreeKeepsNamesWhateverTheFolderEnding(string ending)
    {
        Directory.CreateDirectory(P("src/s"));
        // With a one-letter name, cutting a character too many or too few from the source prefix
        // would show at once.
        File.WriteAllText(P("src/b"), "b");
        File.WriteAllText(P("src/s/cd.txt"), "cd");
        FileTool.copy(P("src") + ending, P("dst") + ending);
        Assert.Equal("b", File.ReadAllText(P("dst/b")));
        Assert.Equal("cd", File.ReadAllText(P("dst/s/cd.txt")));
        // Names are sorted because the file system promises no order. Exactly two entries also
        // rules out stray files with mangled names.
        Assert.Equal(new[] { "b", "s" }, Directory.GetFileSystemEntries(P("dst")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void MetaGuidAndParentFolder()
    {
        // The spaces around the value check that it is trimmed.
        File.WriteAllText(P("x.meta"), "fileFormatVersion: 2\nguid:  0a1b2c  \nother: 1\n");
        Assert.Equal("0a1b2c", FileTool.getGuidFromMetaFile(P("x.meta")));
        File.WriteAllText(P("y.meta"), "nothing\n");
        var e = Assert.Throws<InvalidDataException>(() => FileTool.getGuidFromMetaFile(P("y.meta")));
        Assert.Equal("未能获取meta文件中的guid属性 " + P("y.meta"), e.Message);
        Assert.Throws<ArgumentException>(() => FileTool.getParentFolder("noslash"));
        // The app folder is Dir/app, so the project folder is its parent, and below a path inside
        // the app folder has that prefix replaced by "Assets".
        Assert.Equal(Dir, FileTool.getProjectPath(""));
        Assert.Equal("Assets/Res/a", FileTool.getRelativePath(Dir + "/app/Res/a"));
    }

    [Theory]
    [InlineData(PlatformKind.DesktopEditor, "/home/u/game/MyFile")]
    [InlineData(PlatformKind.DesktopPlayer, "/home/u/game/MyFile")]
    [InlineData(PlatformKind.Android, "/data/user/pkg/MyFile")]
    [InlineData(PlatformKind.IPhone, "/var/app/Documents/MyFile")]
    public void MyFileFolderPerPlatform(PlatformKind kind, string folder)
    {
        // Desktop and Android take the parent of a folder, the app path and the persistent path
        // respectively, while iPhone puts MyFile directly inside the persistent path.
        var f = kind == PlatformKind.IPhone
            ? new HostFacts("/var/app/Documents", "", "/home/u/game/Data", kind)
            : new HostFacts("/data/user/pkg/files", "", "/home/u/game/Data", kind);
        Assert.Equal(folder, LocalFileProcessing.Folder(f));
    }

    [Fact]
    public void LocalFileStoreReadsAndAppends()
    {
        Assert.True(LocalFileProcessing.CreateText("a.txt"));
        Assert.False(LocalFileProcessing.CreateText("a.txt"));
        Assert.EndsWith("/MyFile/a.txt", LocalFileProcessing.path);
        // Writing to a file that was never created is ignored rather than creating it.
        LocalFileProcessing.WriteOneInformation("missing.txt", "x");
        Assert.False(File.Exists(Dir + "/MyFile/missing.txt"));

        LocalFileProcessing.WriteOneInformation("a.txt", "第一行");
        // b.txt is created and written between reads of a.txt, so a reader that relied on the last
        // used path instead of its own argument would fail.
        LocalFileProcessing.CreateText("b.txt");
        Assert.Equal(new[] { "第一行" }, LocalFileProcessing.ReadInformation("a.txt"));
        LocalFileProcessing.WriteOneInformation("b.txt", "other");
        Assert.Equal(new[] { "第一行" }, LocalFileProcessing.ReadInformation("a.txt"));
        Assert.Null(LocalFileProcessing.ReadInformation("none.txt"));
        Assert.True(LocalFileProcessing.DeleteText("b.txt"));
        Assert.False(LocalFileProcessing.DeleteText("b.txt"));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/../../escape.txt")]
    [InlineData("/tmp/rooted.txt")]
    [InlineData("")]
    public void LocalFileNamesCannotLeaveTheFolder(string name)
    {
        Assert.Throws<ArgumentException>(() => LocalFileProcessing.CreateText(name));
        // Both climbing names would land here, one level above MyFile.
        Assert.False(File.Exists(Dir + "/escape.txt"));
    }
}
