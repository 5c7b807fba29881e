/*
 * Turns a content folder into the in-memory input of a pack: settings, asset bundles, script
 * bundles and loose files. Each public reader takes the content folder, builds its own ContentTree
 * and loads file bytes through it, so the readers share no state and can be called in any order.
 * ReadBundles does the most: it finds the descriptors, has ReadBundle parse each one, which hands
 * its asset entries to ReadAsset, and then links bundles by their flat names in a second pass. The
 * first fault found ends the reading with a PackException that carries the path to report.
 */
using System.Text.Json;
using Engine.Content;

namespace Packer;

/// <summary>Bad input: the message names the file at fault.</summary>
public sealed class PackException(string file, string message) : Exception(message)
{
    /// <summary>
    /// Usually a plain path, but LuaSyntaxCheck passes "path:line" here, so do not open it as a
    /// file without care.
    /// </summary>
    public string File { get; } = file;
    /// <summary>
    /// Message holds the reason alone, so this is the form that shows both, as in "pack.json: must
    /// be a JSON object". It also leaves out the type name and stack trace that Exception would
    /// print.
    /// </summary>
    public override string ToString() => File + ": " + Message;
}

/// <summary>One asset to pack, after reading and checking its source.</summary>
public sealed record PackedAsset(string Name, AssetKind Kind, byte[] Data, bool Compressible);

/// <summary>One content bundle to pack.</summary>
public sealed class BundleSpec
{
    public required string Name { get; init; }
    /// <summary>
    /// Derived from Name by BundleNames.Flat. ReadBundles keeps it unique and uses it as the key
    /// when it links dependencies.
    /// </summary>
    public required string Flat { get; init; }
    /// <summary>
    /// The path of the descriptor, kept so that errors found after parsing can still name the file
    /// at fault.
    /// </summary>
    public required string Descriptor { get; init; }
    /// <summary>
    /// When true the bundle holds only scenes, when false it holds none; ReadBundle refuses a mix.
    /// </summary>
    public bool Scenes { get; init; }
    /// <summary>
    /// Null only while ReadBundle is at work. In a returned spec it names an asset of Assets,
    /// compared without regard to case, so an explicit value may be spelled differently from the
    /// asset's own name.
    /// </summary>
    public string? Main { get; set; }
    /// <summary>
    /// The names as the descriptor gives them, unchecked and possibly repeated.
    /// </summary>
    public List<string> DependencyNames { get; init; } = [];
    /// <summary>
    /// Flat names without repeats, in the order first mentioned. Empty until the second pass of
    /// ReadBundles fills it.
    /// </summary>
    public List<string> Dependencies { get; } = [];
    /// <summary>
    /// Order matters: the first asset is the last resort for Main. Names are unique ignoring case,
    /// except that a sprite may share the name of its own texture.
    /// </summary>
    public List<PackedAsset> Assets { get; } = [];
}

/// <summary>Settings of the whole content folder ("pack.json", all optional).</summary>
public sealed class PackSettings
{
    public string Version { get; set; } = "1.0.0";
    public List<string> IgnoreVersions { get; } = [];
    public List<string> ReviewVersions { get; } = [];
    /// <summary>
    /// These defaults are replaced, not extended, when "pack.json" has the property.
    /// </summary>
    public List<string> PlatformFolders { get; } = ["android", "ios"];
}

/// <summary>Reads a content folder: "pack.json", bundle descriptors "*.bundle.json" under "res/", scripts under "lua/".</summary>
public static class PackInput
{
    public const string SettingsFile = "pack.json";
    /// <summary>
    /// Compared ordinally, so a file ending ".Bundle.json" is not taken as a descriptor.
    /// </summary>
    public const string DescriptorSuffix = ".bundle.json";

    /// <summary>
    /// Without a settings file the defaults come back unchanged. Properties that are present
    /// override them one by one.
    /// </summary>
    public static PackSettings ReadSettings(string contentDir)
    {
        var settings = new PackSettings();
        var tree = new ContentTree(contentDir);
        string path = Path.Combine(contentDir, SettingsFile);
        // File.Exists is also false for a symbolic link to nothing. The LinkTarget test sends such
        // a link on to ParseJson, where ContentTree.Check refuses it; without the test a broken
        // link would quietly give the default settings.
        if (!File.Exists(path) && new FileInfo(path).LinkTarget == null) return settings;
        var root = ParseJson(tree, path);
        if (root.ValueKind != JsonValueKind.Object) throw new PackException(path, "must be a JSON object");
        if (root.TryGetProperty("version", out var v))
        {
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw new PackException(path, "\"version\" must be a text");
            // Trimmed after the blank test, so " 2.1 " becomes "2.1" and the version never ends up
            // empty.
            settings.Version = v.GetString()!.Trim();
        }
        ReadStrings(root, "ignoreVersions", settings.IgnoreVersions, path);
        ReadStrings(root, "reviewVersions", settings.ReviewVersions, path);
        if (root.TryGetProperty("platformFolders", out _))
        {
            // Cleared first because ReadStrings appends. An empty array in the file therefore
            // means no platform folders at all.
            settings.PlatformFolders.Clear();
            ReadStrings(root, "platformFolders", settings.PlatformFolders, path);
            // A safe relative path may still have several parts, so the extra test for '/' holds
            // each entry to a single folder name: "ios" passes and "a/ios" does not.
            foreach (var f in settings.PlatformFolders)
                if (!BundleNames.IsSafeRelativePath(f) || f.Contains('/')) throw new PackException(path, $"platform folder \"{f}\" is not a plain folder name");
        }
        return settings;
    }

    /// <summary>
    /// Appends to the list and leaves it alone when the property is missing. The whole array is
    /// checked before anything is added, so a bad element never leaves the list half filled.
    /// </summary>
    static void ReadStrings(JsonElement root, string name, List<string> into, string path)
    {
        if (!root.TryGetProperty(name, out var a)) return;
        if (a.ValueKind != JsonValueKind.Array || a.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
            throw new PackException(path, $"\"{name}\" must be an array of texts");
        into.AddRange(a.EnumerateArray().Select(x => x.GetString()!));
    }

    /// <summary>Every bundle descriptor under "res/", read and checked, in ordinal order of their paths.</summary>
    public static List<BundleSpec> ReadBundles(string contentDir)
    {
        string resDir = Path.Combine(contentDir, "res");
        var bundles = new List<BundleSpec>();
        var tree = new ContentTree(contentDir);
        // ContentTree.Files sorts folder by folder, which is not the order of whole paths. It
        // walks folder "a" before the file "a.bundle.json", yet "a.bundle.json" sorts before
        // "a/x.bundle.json" because '.' comes before '/'. Sorting again on paths with '/' gives
        // the promised order, and it also decides which of two clashing descriptors is blamed.
        var descriptors = tree.Files(resDir).Where(p => p.EndsWith(DescriptorSuffix, StringComparison.Ordinal))
            .OrderBy(p => Path.GetRelativePath(contentDir, p).Replace('\\', '/'), StringComparer.Ordinal).ToList();
        // Keyed by flat name rather than by name, because two bundles clash when their flat names
        // match, even if the names in their descriptors differ.
        var byFlat = new Dictionary<string, BundleSpec>(StringComparer.Ordinal);
        foreach (var d in descriptors)
        {
            var spec = ReadBundle(tree, contentDir, d);
            if (spec.Flat == BundleNames.ManifestBundle)
                throw new PackException(d, $"the bundle name \"{spec.Name}\" is kept for the manifest bundle");
            if (byFlat.TryGetValue(spec.Flat, out var other))
                throw new PackException(d, $"bundle \"{spec.Name}\" has the same file name as the bundle of {other.Descriptor}");
            byFlat.Add(spec.Flat, spec);
            bundles.Add(spec);
        }
        // Runs only after every descriptor is read, so a bundle may depend on one whose descriptor
        // sorts later.
        foreach (var b in bundles)
            foreach (var dep in b.DependencyNames)
            {
                string flat = BundleNames.Flat(dep);
                if (!byFlat.ContainsKey(flat)) throw new PackException(b.Descriptor, $"dependency \"{dep}\" names no bundle of this content");
                if (flat == b.Flat) throw new PackException(b.Descriptor, $"bundle \"{b.Name}\" depends on itself");
                // Two spellings with the same flat name count as one dependency.
                if (!b.Dependencies.Contains(flat)) b.Dependencies.Add(flat);
            }
        return bundles;
    }

    /// <summary>
    /// Returns a spec with Assets and Main filled in. Dependencies stays empty, since other bundles
    /// are not known here.
    /// </summary>
    static BundleSpec ReadBundle(ContentTree tree, string contentDir, string descriptor)
    {
        var root = ParseJson(tree, descriptor);
        if (root.ValueKind != JsonValueKind.Object) throw new PackException(descriptor, "a bundle descriptor must be a JSON object");
        if (!root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            throw new PackException(descriptor, "a bundle descriptor needs a \"name\"");
        string name = n.GetString()!;
        // Checked before BundleNames derives the flat name and the default main asset name from
        // it.
        if (!BundleNames.IsSafeRelativePath(name))
            throw new PackException(descriptor, $"bundle name \"{name}\" is not a safe relative path");
        // Only a literal JSON true counts; a missing property or any other value means an ordinary
        // bundle.
        bool scenes = root.TryGetProperty("scenes", out var s) && s.ValueKind == JsonValueKind.True;
        var deps = new List<string>();
        if (root.TryGetProperty("dependencies", out var d))
        {
            if (d.ValueKind != JsonValueKind.Array || d.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
                throw new PackException(descriptor, "\"dependencies\" must be an array of bundle names");
            deps.AddRange(d.EnumerateArray().Select(x => x.GetString()!));
        }
        var spec = new BundleSpec { Name = name, Flat = BundleNames.Flat(name), Descriptor = descriptor, Scenes = scenes, DependencyNames = deps };
        if (root.TryGetProperty("main", out var m))
        {
            if (m.ValueKind != JsonValueKind.String) throw new PackException(descriptor, "\"main\" must be an asset name");
            // Whether the bundle holds such an asset can only be tested further down, once the
            // assets are read.
            spec.Main = m.GetString();
        }
        if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            throw new PackException(descriptor, "a bundle descriptor needs an \"assets\" array");

        // Asset files are named relative to the descriptor's own folder, not to the content
        // folder.
        string baseDir = Path.GetDirectoryName(descriptor)!;
        // Holds the names of the descriptor's entries only, and catches a repeat before its file
        // is read. Sprites cut from an atlas are not in it; the grouping after the loop covers
        // them.
        var declared = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in assets.EnumerateArray())
        {
            if (a.ValueKind != JsonValueKind.Object) throw new PackException(descriptor, "an asset must be a JSON object");
            string? aname = a.TryGetProperty("name", out var an) && an.ValueKind == JsonValueKind.String ? an.GetString() : null;
            if (string.IsNullOrWhiteSpace(aname)) throw new PackException(descriptor, "an asset needs a \"name\"");
            // A missing or non-string kind becomes empty text, which ReadAsset then refuses as
            // unknown.
            string kind = a.TryGetProperty("kind", out var ak) && ak.ValueKind == JsonValueKind.String ? ak.GetString()! : "";
            if (!declared.Add(aname)) throw new PackException(descriptor, $"two assets named \"{aname}\"");
            ReadAsset(tree, contentDir, descriptor, baseDir, spec, aname, kind, a);
        }
        // The fallback for Main below takes Assets[0] and relies on this.
        if (spec.Assets.Count == 0) throw new PackException(descriptor, "a bundle needs at least one asset");
        // One name, one asset: only a sprite may share its name with the texture it cuts from.
        foreach (var group in spec.Assets.GroupBy(x => x.Name, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
        {
            // Sorted so that the pattern does not depend on the order of the assets. It counts on
            // Texture coming before Sprite in AssetKind, and a group of three or more never
            // matches.
            var kinds = group.Select(x => x.Kind).Order().ToList();
            // Entry "hero" of kind "sprite" yields a texture and a sprite "hero" that cuts from
            // "hero", so it passes. A texture "a" beside a sprite "a" of atlas "b" fails, because
            // that sprite cuts from "b".
            bool spriteOverItsTexture = kinds is [AssetKind.Texture, AssetKind.Sprite]
                && string.Equals(ContentJson.ReadSprite(group.First(x => x.Kind == AssetKind.Sprite).Data).Texture, group.Key, StringComparison.OrdinalIgnoreCase);
            if (!spriteOverItsTexture) throw new PackException(descriptor, $"two assets named \"{group.Key}\"");
        }
        if (scenes && spec.Assets.Any(x => x.Kind != AssetKind.Scene))
            throw new PackException(descriptor, "a bundle of scenes holds only scenes");
        if (!scenes && spec.Assets.Any(x => x.Kind == AssetKind.Scene))
            throw new PackException(descriptor, "scenes go into a bundle marked \"scenes\": true");
        // The loop variable also stands for materials. ReadAsset adds a sprite's texture along
        // with it, so materials are where a missing texture can turn up; a material that names no
        // texture passes.
        foreach (var sprite in spec.Assets.Where(x => x.Kind is AssetKind.Sprite or AssetKind.Material))
        {
            string? tex = sprite.Kind == AssetKind.Sprite ? ContentJson.ReadSprite(sprite.Data).Texture : ContentJson.ReadMaterial(sprite.Data).Texture;
            if (tex != null && !spec.Assets.Any(x => x.Kind == AssetKind.Texture && string.Equals(x.Name, tex, StringComparison.OrdinalIgnoreCase)))
                throw new PackException(descriptor, $"{AssetKinds.ToName(sprite.Kind)} \"{sprite.Name}\" names the texture \"{tex}\", which the bundle does not hold");
        }
        if (spec.Main != null && !spec.Assets.Any(x => string.Equals(x.Name, spec.Main, StringComparison.OrdinalIgnoreCase)))
            throw new PackException(descriptor, $"main asset \"{spec.Main}\" is not in the bundle");
        // With no "main" given, the asset called what BundleNames.AssetNameOf makes of the bundle
        // name is taken, otherwise the first asset.
        spec.Main ??= spec.Assets.FirstOrDefault(x => string.Equals(x.Name, BundleNames.AssetNameOf(name), StringComparison.OrdinalIgnoreCase))?.Name
                      ?? spec.Assets[0].Name;
        return spec;
    }

    /// <summary>
    /// Adds to spec.Assets: one asset for most kinds, a texture and a sprite for "sprite", and a
    /// texture plus one sprite per listed rectangle for "atlas". The caller has already made sure
    /// that the name is not blank and not declared twice.
    /// </summary>
    static void ReadAsset(ContentTree tree, string contentDir, string descriptor, string baseDir, BundleSpec spec, string name, string kind, JsonElement a)
    {
        // Must come before the test that demands a "file". A "file" that is present but not a text
        // does not take this branch and is refused below.
        if (kind == "shader" && !a.TryGetProperty("file", out _))
        {
            // a shader by name only: the player's own shader of that name
            spec.Assets.Add(new PackedAsset(name, AssetKind.Shader, System.Text.Encoding.UTF8.GetBytes(name), false));
            return;
        }
        // Keep this list in step with the switch below. The switch has no default, so a kind
        // allowed here without a case there would add nothing and raise no error.
        if (kind is not ("text" or "bytes" or "texture" or "sprite" or "atlas" or "audio" or "material" or "template" or "scene" or "shader"))
            throw new PackException(descriptor, $"asset \"{name}\" has unknown kind \"{kind}\"");
        string? rel = a.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        if (rel == null) throw new PackException(descriptor, $"asset \"{name}\" needs a \"file\"");
        if (rel.Any(char.IsControl)) throw new PackException(descriptor, $"asset \"{name}\" names a file with control characters in its name");
        // GetFullPath removes any ".." parts, so the test below sees where the path really ends
        // up.
        string file = Path.GetFullPath(Path.Combine(baseDir, rel));
        string root = Path.GetFullPath(contentDir);
        // With content folder "/c" and a descriptor in "/c/res/ui", "../img/x.png" becomes
        // "/c/res/img/x.png" and passes, while "../../../x.png" becomes "/x.png" and fails. The
        // added "/" keeps a neighbour such as "/c2" from passing as "/c". Empty text needs its own
        // test, since it would resolve to the descriptor's folder.
        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.Contains('\\') || !file.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal))
            throw new PackException(descriptor, $"asset \"{name}\" names the file \"{rel}\" outside the content folder");
        if (!File.Exists(file)) throw new PackException(file, $"missing file (asset \"{name}\" of {descriptor})");
        // The test above compares path text only. Read resolves symbolic links too, and refuses a
        // file whose real path leaves the content folder.
        byte[] data = tree.Read(file);
        // A ContentDataException from the parsers is turned into a PackException that names the
        // asset's file. A PackException thrown inside passes through unchanged, so faults in the
        // entry itself still name the descriptor.
        try
        {
            switch (kind)
            {
                case "text":
                case "bytes":
                    spec.Assets.Add(new PackedAsset(name, AssetKind.Text, data, true));
                    break;
                case "texture":
                    // The size is not needed here; the call is made for its refusal of data that
                    // is no image.
                    CheckImage(file, data);
                    spec.Assets.Add(new PackedAsset(name, AssetKind.Texture, data, false));
                    break;
                case "sprite":
                {
                    var (w, h) = CheckImage(file, data);
                    spec.Assets.Add(new PackedAsset(name, AssetKind.Texture, data, false));
                    // The rectangle covers the whole image. Pivot and border stay null when the
                    // entry leaves them out.
                    var sprite = new SpriteData { Texture = name, Rect = [0, 0, w, h], Pivot = ReadFloats(a, "pivot", 2, descriptor), Border = ReadFloats(a, "border", 4, descriptor) };
                    spec.Assets.Add(new PackedAsset(name, AssetKind.Sprite, ContentJson.WriteSprite(sprite), true));
                    break;
                }
                case "atlas":
                {
                    var (w, h) = CheckImage(file, data);
                    // The image is stored under the atlas name, which each sprite below refers to
                    // as its texture.
                    spec.Assets.Add(new PackedAsset(name, AssetKind.Texture, data, false));
                    if (!a.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array)
                        throw new PackException(descriptor, $"atlas \"{name}\" needs a \"sprites\" array");
                    foreach (var se in sprites.EnumerateArray())
                    {
                        // The object test comes first because TryGetProperty throws on any other
                        // kind of JSON value. Such an entry ends up with a null name and gets the
                        // same error as one without a name.
                        string? sname = se.ValueKind == JsonValueKind.Object && se.TryGetProperty("name", out var sn) && sn.ValueKind == JsonValueKind.String ? sn.GetString() : null;
                        if (string.IsNullOrWhiteSpace(sname)) throw new PackException(descriptor, $"a sprite of atlas \"{name}\" needs a \"name\"");
                        var rect = ReadFloats(se, "rect", 4, descriptor) ?? throw new PackException(descriptor, $"sprite \"{sname}\" of atlas \"{name}\" needs a \"rect\"");
                        // The rectangle is x, y, width, height and may touch the image's edge. In
                        // a 64x32 image [32, 0, 32, 32] fits, as 32 + 32 = 64, while [33, 0, 32,
                        // 32] is refused.
                        if (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > w || rect[1] + rect[3] > h)
                            throw new PackException(descriptor, $"sprite \"{sname}\" lies outside the {w}x{h} image of atlas \"{name}\"");
                        // Atlas is set here, unlike for a sprite that has an image of its own.
                        var sprite = new SpriteData { Texture = name, Rect = rect, Pivot = ReadFloats(se, "pivot", 2, descriptor), Border = ReadFloats(se, "border", 4, descriptor), Atlas = name };
                        spec.Assets.Add(new PackedAsset(sname, AssetKind.Sprite, ContentJson.WriteSprite(sprite), true));
                    }
                    break;
                }
                case "audio":
                    // An empty file type is how FileTypeOf reports data it does not recognise.
                    if (Engine.Audio.AudioClip.FileTypeOf(data).Length == 0) throw new PackException(file, "not a WAV, Ogg, MP3 or FLAC audio file");
                    spec.Assets.Add(new PackedAsset(name, AssetKind.Audio, data, false));
                    break;
                case "shader":
                {
                    // a shader with its code: the GLSL source text, checked for its sections and properties
                    var src = Engine.Rendering.ShaderSource.Parse(System.Text.Encoding.UTF8.GetString(data), name);
                    if (src.Problem is not null) throw new PackException(file, $"shader \"{src.Name}\": {src.Problem}");
                    spec.Assets.Add(new PackedAsset(name, AssetKind.Shader, data, true));
                    break;
                }
                case "material":
                    // The parsed result is dropped: the call is there so that bad data fails now.
                    // What gets packed is the output of Normalize, not the file's own bytes.
                    // Templates and scenes below work the same way.
                    ContentJson.ReadMaterial(data);
                    spec.Assets.Add(new PackedAsset(name, AssetKind.Material, ContentJson.Normalize(data), true));
                    break;
                case "template":
                    ContentJson.ReadTemplate(data);
                    spec.Assets.Add(new PackedAsset(name, AssetKind.Template, ContentJson.Normalize(data), true));
                    break;
                case "scene":
                    ContentJson.ReadScene(data, name);
                    spec.Assets.Add(new PackedAsset(name, AssetKind.Scene, ContentJson.Normalize(data), true));
                    break;
            }
        }
        catch (ContentDataException ex)
        {
            throw new PackException(file, ex.Message);
        }
    }

    /// <summary>
    /// Null means that the property is absent, and the caller decides whether that is allowed:
    /// "pivot" and "border" are optional, "rect" is not. A JSON null is refused like any other
    /// value that is not an array. A number too large for a float, such as 1e40, can parse as
    /// infinity, hence the IsFinite test.
    /// </summary>
    static float[]? ReadFloats(JsonElement e, string name, int count, string descriptor)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count
            || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f)))
            throw new PackException(descriptor, $"\"{name}\" must be an array of {count} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>
    /// Returns the image's width and height in pixels, both above zero.
    /// </summary>
    static (int W, int H) CheckImage(string file, byte[] data)
    {
        try
        {
            using var ms = new MemoryStream(data, false);
            var info = StbImageSharp.ImageInfo.FromStream(ms);
            // The pattern also fails on null, so unrecognised data, an empty size and an exception
            // from the reader all reach the one throw at the end.
            if (info is { Width: > 0, Height: > 0 } i) return (i.Width, i.Height);
        }
        catch (Exception) { }
        throw new PackException(file, "not a PNG or JPEG image");
    }

    /// <summary>Scripts under "lua/": one script bundle per folder, each script the text asset "&lt;name&gt;.lua.bytes".</summary>
    public static SortedDictionary<string, List<PackedAsset>> ReadScripts(string contentDir, LuaSyntaxCheck? check = null)
    {
        string luaDir = Path.Combine(contentDir, "lua");
        var bundles = new SortedDictionary<string, List<PackedAsset>>(StringComparer.Ordinal);
        var tree = new ContentTree(contentDir);
        // Maps bundle and asset name to the script's path, so that a clash can name both files.
        // Case is ignored, so two scripts whose names differ only in case cannot share a bundle.
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in tree.Files(luaDir)
                     .OrderBy(p => p.Replace('\\', '/'), StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(luaDir, file).Replace('\\', '/');
            // A stray file stops the pack instead of being skipped.
            if (!rel.EndsWith(".lua", StringComparison.Ordinal))
                throw new PackException(file, "unknown asset kind: only \".lua\" scripts go under lua/");
            if (!BundleNames.IsSafeRelativePath(rel)) throw new PackException(file, "script path is not a safe relative path");
            string bundle = BundleNames.ScriptBundleOf(rel);
            string asset = BundleNames.ScriptAssetOf(rel);
            string key = bundle + "/" + asset;
            if (seen.TryGetValue(key, out var other))
                throw new PackException(file, $"two scripts named \"{asset}\" in script bundle \"{bundle}\" (the other is {other})");
            seen.Add(key, file);
            // The new list goes into the dictionary at once, so the Add at the end of the loop
            // reaches it there.
            if (!bundles.TryGetValue(bundle, out var list)) bundles.Add(bundle, list = []);
            // The same array is checked and then packed, so the bytes that compiled are the bytes
            // that go into the bundle.
            byte[] text = tree.Read(file);
            // Without a checker the scripts are packed with no syntax test.
            check?.Check(file, text);
            list.Add(new PackedAsset(asset, AssetKind.Text, text, true));
        }
        return bundles;
    }

    /// <summary>Files under "resources/", copied as they are, by their relative path.</summary>
    public static SortedDictionary<string, byte[]> ReadResources(string contentDir) => ReadFolder(contentDir, "resources");

    /// <summary>
    /// Files under "raw/" (such as protocol definitions ending ".pb" and "version.txt"), copied as they are into
    /// the packaged folder at their relative path and listed in the file list.
    /// </summary>
    public static SortedDictionary<string, byte[]> ReadRawFiles(string contentDir) => ReadFolder(contentDir, "raw");

    /// <summary>
    /// A missing folder gives an empty result, because ContentTree.Files returns nothing for it.
    /// Keys are relative to the folder itself, so "raw/a/b.pb" is listed as "a/b.pb".
    /// </summary>
    static SortedDictionary<string, byte[]> ReadFolder(string contentDir, string folder)
    {
        string dir = Path.Combine(contentDir, folder);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var tree = new ContentTree(contentDir);
        foreach (var file in tree.Files(dir))
        {
            string rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            if (!BundleNames.IsSafeRelativePath(rel)) throw new PackException(file, $"path under {folder}/ is not a safe relative path");
            files.Add(rel, tree.Read(file));
        }
        return files;
    }

    static JsonElement ParseJson(ContentTree tree, string path)
    {
        try
        {
            using var doc = ContentJson.ParseDocument(tree.Read(path));
            // Cloned because the document is disposed on return, and an element still tied to it
            // could no longer be read.
            return doc.RootElement.Clone();
        }
        catch (ContentDataException ex) { throw new PackException(path, ex.Message); }
    }
}
