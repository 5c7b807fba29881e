/*
 * Reads packaged content from ordinary files, asking the root delegate again for each path. Read
 * does its work through TryReadNow on its first step and yields no frame, so both ways finish at
 * once.
 */
namespace Client.Content;

/// <summary>The packaged content as files under a folder (desktop, iPhone).</summary>
public sealed class PackagedFiles(Func<string> root) : IPackagedStore
{
    public string LocationOf(string relativePath) => root() + relativePath;

    public System.Collections.IEnumerator Read(string relativePath, ContentRead into)
    {
        TryReadNow(relativePath, into);
        yield break;
    }

    public bool TryReadNow(string relativePath, ContentRead into)
    {
        string file = LocationOf(relativePath);
        into.Location = file;
        into.ThroughUrl = false;
        return ContentSource.TryReadFile(file, into);
    }
}
