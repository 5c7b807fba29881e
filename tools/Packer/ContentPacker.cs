using System.Security.Cryptography;
using System.Text.Json;
using Engine.Content;

namespace Packer;

/// <summary>What a pack wrote.</summary>
public sealed class PackResult
{
    /// <summary>The packaged folder of the desktop build ("StreamingAssets" under the output folder).</summary>
    public required string PackagedDir { get; init; }
    /// <summary>The hot-update server's folder, one platform folder inside per platform.</summary>
    public required string PatchDir { get; init; }
    /// <summary>The file list entries in the order "files.json" gives them.</summary>
    public required IReadOnlyList<(string Path, string Md5, long Size)> Files { get; init; }
    public required string Version { get; init; }
}

/// <summary>
/// Packs a content folder into an output folder: "StreamingAssets/" (files.json, res/ with the content bundles
/// and the manifest bundle "res", lua/ with the script bundles) and "patch/&lt;platform&gt;/" (the same files with
/// filesVersion.json, as a hot-update server serves them). Everything is read and checked before anything is
/// written; the output replaces the old one only once it is complete.
/// </summary>
public static class ContentPacker
{
    public const string PackagedFolder = "StreamingAssets";
    public const string PatchFolder = "patch";
    /// <summary>The package's resources folder, loaded by path at run time; copied from "resources/" of the content.</summary>
    public const string ResourcesFolder = "Resources";
    /// <summary>The channel bundle is never listed in a file list: only its packaged copy is used.</summary>
    public const string ChannelBundleFile = "data_channel.assetbundle";

    /// <summary>
    /// Packs <paramref name="contentDir"/> into <paramref name="outDir"/>. Every script is compiled by LuaJIT first
    /// (a syntax error fails the pack with its file and line) unless <paramref name="checkScripts"/> is false, as
    /// in development mode, which reads the scripts from their folder and reports their errors when they load.
    /// </summary>
    public static PackResult Pack(string contentDir, string outDir, string? versionOverride = null, bool checkScripts = true)
    {
        if (!Directory.Exists(contentDir)) throw new PackException(contentDir, "content folder not found");
        // The next pack would read the output as content and ship the previous package inside the new one.
        string realOut = ContentTree.RealPathOfNew(outDir);
        if (new ContentTree(contentDir).Holds(realOut))
            throw new PackException(outDir, "the output folder lies inside the content folder");
        var settings = PackInput.ReadSettings(contentDir);
        if (versionOverride != null) settings.Version = versionOverride.Trim();
        // The client compares the second part of the version to decide on a store update, so it needs two.
        string[] parts = settings.Version.Split('.');
        if (parts.Length < 2 || parts.Any(x => x.Length == 0))
            throw new PackException(versionOverride != null ? "--version" : Path.Combine(contentDir, PackInput.SettingsFile),
                $"the version \"{settings.Version}\" needs at least two dot-separated parts, such as 1.0.0");
        var bundles = PackInput.ReadBundles(contentDir);
        SortedDictionary<string, List<PackedAsset>> scripts;
        using (LuaSyntaxCheck? check = checkScripts ? new LuaSyntaxCheck() : null)
            scripts = PackInput.ReadScripts(contentDir, check);
        var fullDeps = ResolveDependencies(bundles);

        // Every file of the packaged folder, by its path relative to that folder.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            var w = new BundleArchiveWriter { BundleName = b.Name, HasScenes = b.Scenes, MainAsset = b.Main };
            w.Dependencies.AddRange(b.Dependencies);
            foreach (var a in b.Assets) w.Add(a.Name, a.Kind, a.Data, a.Compressible);
            files.Add("res/" + b.Flat, w.ToArray());
        }
        var manifest = new ManifestData { Bundles = bundles.Select(b => new KeyValuePair<string, List<string>>(b.Flat, fullDeps[b.Flat])).ToList() };
        var mw = new BundleArchiveWriter { BundleName = BundleNames.ManifestBundle, MainAsset = BundleNames.ManifestAsset };
        mw.Add(BundleNames.ManifestAsset, AssetKind.Manifest, ContentJson.WriteManifest(manifest));
        files.Add("res/" + BundleNames.ManifestBundle, mw.ToArray());
        foreach (var (name, assets) in scripts)
        {
            var w = new BundleArchiveWriter { BundleName = name + BundleNames.ScriptBundleExtension };
            foreach (var a in assets) w.Add(a.Name, a.Kind, a.Data, a.Compressible);
            files.Add(BundleNames.ScriptFolder + name + BundleNames.ScriptBundleExtension, w.ToArray());
        }

        foreach (var (rel, bytes) in PackInput.ReadRawFiles(contentDir))
        {
            bool taken = files.ContainsKey(rel) || rel == FileList.FileName || rel == "filesVersion.json"
                || rel.StartsWith("res/", StringComparison.Ordinal) || rel.StartsWith(BundleNames.ScriptFolder, StringComparison.Ordinal) && rel.EndsWith(BundleNames.ScriptBundleExtension, StringComparison.Ordinal);
            if (taken) throw new PackException(Path.Combine(contentDir, "raw", rel), "this path is written by the packer itself");
            files.Add(rel, bytes);
        }

        // The file list: script bundles first ("lua" before the others), then the content bundles and raw files.
        var listed = files.Keys
            .Where(p => !p.EndsWith("/" + ChannelBundleFile, StringComparison.Ordinal))
            .OrderBy(p => p.StartsWith(BundleNames.ScriptFolder, StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(p => p == BundleNames.ScriptFolder + "lua" + BundleNames.ScriptBundleExtension ? 0 : 1)
            .ThenBy(p => p, StringComparer.Ordinal)
            .Select(p => (Path: p, Md5: Md5Hex(files[p]), Size: (long)files[p].Length))
            .ToList();
        var resources = PackInput.ReadResources(contentDir);
        byte[] fileList = WriteFileList(settings.Version, listed);
        byte[] versionFile = WriteVersionFile(settings);

        string packaged = Path.Combine(outDir, PackagedFolder);
        string patch = Path.Combine(outDir, PatchFolder);
        WriteAtomically(outDir, tmp =>
        {
            string p = Path.Combine(tmp, PackagedFolder);
            foreach (var (rel, bytes) in files) WriteFile(Path.Combine(p, rel), bytes);
            WriteFile(Path.Combine(p, FileList.FileName), fileList);
            foreach (var platform in settings.PlatformFolders)
            {
                string dir = Path.Combine(tmp, PatchFolder, platform);
                foreach (var entry in listed) WriteFile(Path.Combine(dir, entry.Path), files[entry.Path]);
                WriteFile(Path.Combine(dir, FileList.FileName), fileList);
                WriteFile(Path.Combine(dir, "filesVersion.json"), versionFile);
            }
            if (settings.PlatformFolders.Count == 0) Directory.CreateDirectory(Path.Combine(tmp, PatchFolder));
            Directory.CreateDirectory(Path.Combine(tmp, ResourcesFolder));
            foreach (var (rel, bytes) in resources) WriteFile(Path.Combine(tmp, ResourcesFolder, rel), bytes);
        }, [PackagedFolder, PatchFolder, ResourcesFolder]);

        return new PackResult { PackagedDir = packaged, PatchDir = patch, Files = listed, Version = settings.Version };
    }

    /// <summary>Each bundle's dependencies, direct and indirect, deepest first; a cycle is an error naming a bundle on it.</summary>
    public static Dictionary<string, List<string>> ResolveDependencies(IReadOnlyList<BundleSpec> bundles)
    {
        var byFlat = bundles.ToDictionary(b => b.Flat, StringComparer.Ordinal);
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 visiting, 2 done
        var stack = new List<string>();

        void Visit(string flat)
        {
            if (state.TryGetValue(flat, out int s))
            {
                if (s == 2) return;
                int from = stack.IndexOf(flat);
                string cycle = string.Join(" -> ", stack.Skip(from).Append(flat).Select(f => byFlat[f].Name));
                throw new PackException(byFlat[flat].Descriptor, "dependency cycle: " + cycle);
            }
            state[flat] = 1;
            stack.Add(flat);
            var all = new List<string>();
            foreach (var d in byFlat[flat].Dependencies)
            {
                Visit(d);
                foreach (var x in result[d]) if (!all.Contains(x)) all.Add(x);
                if (!all.Contains(d)) all.Add(d);
            }
            stack.RemoveAt(stack.Count - 1);
            state[flat] = 2;
            result[flat] = all;
        }

        foreach (var b in bundles) Visit(b.Flat);
        return result;
    }

    public static byte[] WriteFileList(string version, IEnumerable<(string Path, string Md5, long Size)> entries) =>
        FileList.Write(version, entries.Select(e => new FileListEntry(e.Path, e.Md5, e.Size)));

    static byte[] WriteVersionFile(PackSettings s)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("Version", s.Version);
            w.WriteStartArray("IgnoreVersions");
            foreach (var v in s.IgnoreVersions) w.WriteStringValue(v);
            w.WriteEndArray();
            w.WriteStartArray("ReviewVersions");
            foreach (var v in s.ReviewVersions) w.WriteStringValue(v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public static string Md5Hex(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Writes into a fresh folder beside the output, then moves each named top-level folder into place,
    /// so a failed write leaves the old output as it was.
    /// </summary>
    static void WriteAtomically(string outDir, Action<string> write, string[] folders)
    {
        Directory.CreateDirectory(outDir);
        string tmp = Path.Combine(outDir, ".korvo-pack-" + Guid.NewGuid().ToString("N"));
        var swapped = new List<(string Target, string? Old)>();
        try
        {
            Directory.CreateDirectory(tmp);
            write(tmp);
            foreach (var f in folders)
            {
                string target = Path.Combine(outDir, f);
                string? old = Directory.Exists(target) ? Path.Combine(tmp, f + ".old") : null;
                if (old != null) Directory.Move(target, old);
                try { Directory.Move(Path.Combine(tmp, f), target); }
                catch
                {
                    if (old != null) Directory.Move(old, target);
                    throw;
                }
                swapped.Add((target, old));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Put back the folders already replaced, so the output stays the old one as a whole.
            for (int i = swapped.Count - 1; i >= 0; i--)
            {
                try
                {
                    Directory.Delete(swapped[i].Target, true);
                    if (swapped[i].Old != null) Directory.Move(swapped[i].Old!, swapped[i].Target);
                }
                catch (IOException) { }
            }
            throw new PackException(outDir, "cannot write the output: " + ex.Message);
        }
        finally
        {
            try { if (Directory.Exists(tmp)) Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }
}
