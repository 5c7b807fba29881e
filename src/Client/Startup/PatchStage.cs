using System.Text;
using Client.Content;
using Client.Foundation;
using Engine.Content;
using Engine;

namespace Client.Startup;

/// <summary>
/// Where a patch's verified files wait until the whole set is in, and how the set is installed at once.
/// Under the data root, ".staging/files/" holds each download at its listed path, written as it arrives; a file
/// there counts only once its size and MD5 match the list (checked as it arrives, or again at a later start). When every file is verified, the server's list goes to ".staging/files.json"
/// and the install list to ".staging/install" (written beside and moved into place, so it exists whole or not at
/// all); then each staged file is moved over its target, the new list over "files.json", and the stage goes.
/// A start that finds an install list finishes that install before anything reads the data root, so a kill
/// at any point leaves the old set (no install list yet) or, once the next start has run, the new one.
/// Staged files survive a failed patch or a restart and are taken again when they still match the list.
/// </summary>
public static class PatchStage
{
    /// <summary>The folder under the data root; no listed path may lie under it.</summary>
    public const string Folder = ".staging";

    /// <summary>Called before each step of an install with its name ("list", "record", "move " + path, "files.json", "clean"); tests end the run there.</summary>
    internal static Action<string>? BeforeStep;

    static string Root => PluginUtil.DataPath + Folder + "/";
    static string FilesRoot => Root + "files/";
    static string InstallList => Root + "install";
    static string NewList => Root + "files.json";

    /// <summary>Whether a listed path would fall inside the stage (such an entry is refused).</summary>
    public static bool IsStagePath(string path) =>
        path.Trim().TrimStart('/').Split('/')[0] == Folder;

    /// <summary>The file a download of the listed path is written to as it arrives, and waits in once verified.</summary>
    public static string StagedPath(string path) => FilesRoot + path.Trim();

    /// <summary>Removes a download that did not verify.</summary>
    public static void Discard(string path) => TryDelete(StagedPath(path));

    /// <summary>Whether the stage already holds the entry's file with its size and MD5 (a file that does not match is removed).</summary>
    public static bool HasVerified(ABFileInfo entry)
    {
        string staged = StagedPath(entry.filePath);
        try
        {
            if (!File.Exists(staged)) return false;
            if (DownloadVerify.CheckFile(entry, staged) == null) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FoundationLog.Error("cannot read the staged " + staged + ": " + e.Message);
        }
        TryDelete(staged);
        return false;
    }

    /// <summary>
    /// Installs the staged files of the paths together with the new list (not written when empty): records the
    /// install, then carries it out. Null on success, else what failed (the next start finishes it).
    /// </summary>
    public static string? Install(IEnumerable<string> paths, byte[] newList)
    {
        Directory.CreateDirectory(Root);
        BeforeStep?.Invoke("list");
        if (newList.Length > 0 && FileUtils.WriteReplacing(NewList, newList) is { } listError) return listError;
        else if (newList.Length == 0) TryDelete(NewList);
        var text = new StringBuilder();
        foreach (string path in paths) text.Append(path.Trim()).Append('\n');
        BeforeStep?.Invoke("record");
        if (FileUtils.WriteReplacing(InstallList, Encoding.UTF8.GetBytes(text.ToString())) is { } error) return error;
        return CarryOut();
    }

    /// <summary>Finishes an install a previous run recorded but did not end; nothing when there is none.</summary>
    public static void Recover()
    {
        if (!File.Exists(InstallList)) return;
        EngineConsole.Log("finishing the patch install an earlier run began");
        if (CarryOut() is { } error) FoundationLog.Error("the patch install cannot finish: " + error);
    }

    static string? CarryOut()
    {
        try
        {
            foreach (string line in File.ReadAllLines(InstallList, Encoding.UTF8))
            {
                string path = line.Trim();
                if (path.Length == 0) continue;
                if (!Patcher.InsideDataRoot(path) || IsStagePath(path))
                {
                    FoundationLog.Error("refusing the staged entry " + path + ": it leaves the data folder");
                    continue;
                }
                string staged = StagedPath(path);
                // A file moved by an earlier, interrupted install is already in place.
                if (!File.Exists(staged)) continue;
                BeforeStep?.Invoke("move " + path);
                ContentSource.InstallFile(staged, path);
            }
            BeforeStep?.Invoke("files.json");
            if (File.Exists(NewList)) ContentSource.InstallFile(NewList, FileList.FileName);
            BeforeStep?.Invoke("clean");
            File.Delete(InstallList);
            Directory.Delete(Root, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FoundationLog.Error("cannot delete " + path + ": " + e.Message); }
    }
}
