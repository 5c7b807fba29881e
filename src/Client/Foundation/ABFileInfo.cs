/// <summary>One entry of a file list.</summary>
public struct ABFileInfo
{
    public string filePath;
    /// <summary>MD5 of the file's bytes, 32 lower-case hexadecimal digits.</summary>
    public string hash;
    /// <summary>Length in bytes.</summary>
    public int size;

    /// <summary>The entry of a file list read by <see cref="Engine.Content.FileList"/> (whose sizes fit an int).</summary>
    public static ABFileInfo Of(Engine.Content.FileListEntry e) => new() { filePath = e.Path, hash = e.Md5, size = (int)e.Size };
}
