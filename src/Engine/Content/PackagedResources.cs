namespace Engine.Content;

/// <summary>
/// The package's resources folder ("Resources" under the application data path): files loaded by their path
/// without extension, at once. Texts (.txt, .json, .bytes, .xml, .lua, .csv) give text assets, .wav, .ogg, .mp3 and .flac
/// audio clips, .png and .jpg textures. Missing resources give none.
/// </summary>
public static class PackagedResources
{
    public const string FolderName = "Resources";
    static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".xml", ".lua", ".csv"];
    static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3", ".flac"];
    static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    public static string Folder => Path.Combine(Platform.ApplicationDataPath, FolderName);

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path, Type? type = null)
    {
        if (string.IsNullOrEmpty(path) || !BundleNames.IsSafeRelativePath(path)) return null;
        string root = Path.GetFullPath(Folder);
        foreach (var (exts, kind) in new[] { (TextExtensions, AssetKind.Text), (AudioExtensions, AssetKind.Audio), (ImageExtensions, AssetKind.Texture) })
        {
            foreach (var ext in exts)
            {
                string file = Path.Combine(root, path + ext);
                if (!File.Exists(file)) continue;
                string name = Path.GetFileName(path);
                byte[] bytes = File.ReadAllBytes(file);
                EngineObject? obj = kind switch
                {
                    AssetKind.Text => new TextAsset(name, bytes),
                    AssetKind.Audio => ContentAssetFactory.CreateAudioClip is { } clip ? clip(name, bytes) : new RawAsset(name, kind, bytes),
                    _ => ContentAssetFactory.CreateTexture is { } tex ? tex(name, bytes) : new RawAsset(name, kind, bytes),
                };
                if (obj != null && (type == null || type.IsInstanceOfType(obj))) return obj;
            }
        }
        return null;
    }
}
