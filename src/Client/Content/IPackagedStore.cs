namespace Client.Content;

/// <summary>
/// The platform's read of the content packaged with the application, one sibling per platform kind: files on the
/// desktop and iPhone (<see cref="PackagedFiles"/>), the URL loader inside the package on Android
/// (<see cref="PackagedUrls"/>).
/// </summary>
public interface IPackagedStore
{
    /// <summary>The location of a relative path in the package (a file path or a URL).</summary>
    string LocationOf(string relativePath);

    /// <summary>Reads a relative path into <paramref name="into"/> over as many frames as the platform needs.</summary>
    System.Collections.IEnumerator Read(string relativePath, ContentRead into);

    /// <summary>Reads a relative path at once; false when the platform cannot read at once or nothing is there.</summary>
    bool TryReadNow(string relativePath, ContentRead into);
}
