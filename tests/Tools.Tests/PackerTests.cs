/*
 * Builds sample content folders in a temp directory, packs them and checks the result as raw
 * bundle archives, as loaded engine objects and as files on disk. TempContent.AllKinds writes the
 * standard input, which the other packer tests share, and a test then changes single files in it
 * to provoke a fault. Probe is the component that the sample template names, and its static sum
 * shows whether the template's field values arrived before Awake. Tests that load through the
 * engine or replace the console's error writer change static state, so they restore it in a
 * finally block.
 */
using System.Text.Json;
using Engine.Content;
using Packer;

namespace Tools.Tests;

/// <summary>A content folder written to a temp directory; deleted on dispose.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// The root is created with the object, but Content and Out are only paths below it. Out stays
    /// absent until a pack succeeds, which lets tests check that a refused pack created nothing.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("korvo-pack-test").FullName;
    public string Content => Path.Combine(Root, "content");
    public string Out => Path.Combine(Root, "out");

    /// <summary>
    /// GetBytes adds no byte order mark, so the file holds just the text's UTF-8 bytes.
    /// </summary>
    public TempContent Write(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how a test replaces
    /// one part of the standard content. It returns the same object so that calls can be chained.
    /// </summary>
    public TempContent Write(string rel, byte[] bytes)
    {
        string p = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return this;
    }

    public static byte[] Png(int w, int h)
    {
        // Four bytes per pixel, red, green, blue and alpha: an 8 by 4 image takes 128 bytes.
        var pixels = new byte[w * h * 4];
        // The pattern wraps at 256, so byte 40 is 280 - 256 = 24. It is the same on every run,
        // which the test for identical output relies on.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Wav(int samples) => TestSupport.WavFixture.Wav(samples);

    /// <summary>Content with one bundle of every asset kind, a scene bundle, a dependency chain and scripts in folders.</summary>
    public static TempContent AllKinds()
    {
        // The caller owns the returned object and must dispose it to remove the folder.
        var c = new TempContent();
        c.Write("pack.json", """{ "version": "1.2.3", "ignoreVersions": ["0.9.0"], "reviewVersions": ["1.2.0"] }""");
        // The inputs are picked for their edge cases: text beyond ASCII, a 400-line text long
        // enough to be stored compressed, and a blob with zero bytes and 255 that would be damaged
        // if handled as text. The login descriptor gives file names relative to its own folder,
        // and asset names need not match them: "notes" comes from Login.txt.
        c.Write("res/ui/login/Login.txt", "hello 你好")
         .Write("res/ui/login/big.txt", string.Concat(Enumerable.Range(0, 400).Select(i => $"line {i} of a long text\n")))
         .Write("res/ui/login/blob.bytes", [0, 1, 2, 0, 255])
         .Write("res/ui/login/bg.png", Png(8, 4))
         .Write("res/ui/login/icon.png", Png(4, 4))
         .Write("res/ui/login/atlas.png", Png(16, 16))
         .Write("res/ui/login/click.wav", Wav(64))
         .Write("res/ui/login/gray.mat.json", """{ "shader": "UI/Gray", "color": [1, 0.5, 0.5, 1], "texture": "bg" }""")
         .Write("res/ui/login/Login.prefab.json", """
            { "name": "Login", "components": [ { "type": "Probe", "fields": { "count": 3 } } ],
              "children": [ { "name": "Button", "active": false, "position": [1, 2, 3] } ] }
            """)
         .Write("res/ui/login/login.bundle.json", """
            {
              "name": "UI/Panel/Login/Login.assetbundle",
              "dependencies": ["UI/Common.assetbundle"],
              "assets": [
                { "name": "notes", "kind": "text", "file": "Login.txt" },
                { "name": "big", "kind": "text", "file": "big.txt" },
                { "name": "blob", "kind": "bytes", "file": "blob.bytes" },
                { "name": "bg", "kind": "texture", "file": "bg.png" },
                { "name": "icon", "kind": "sprite", "file": "icon.png", "pivot": [0.5, 0] },
                { "name": "atlas", "kind": "atlas", "file": "atlas.png", "sprites": [
                    { "name": "a", "rect": [0, 0, 8, 8] }, { "name": "b", "rect": [8, 8, 8, 8], "border": [1, 1, 1, 1] } ] },
                { "name": "click", "kind": "audio", "file": "click.wav" },
                { "name": "gray", "kind": "material", "file": "gray.mat.json" },
                { "name": "UI/Gray", "kind": "shader" },
                { "name": "Login", "kind": "template", "file": "Login.prefab.json" }
              ]
            }
            """);
        // The middle of the chain from Login to Common to Base. The login descriptor names only
        // Common, so Base can be found only by following this one.
        c.Write("res/common/common.bundle.json", """{ "name": "UI/Common.assetbundle", "dependencies": ["Data/Base.assetbundle"], "assets": [ { "name": "common", "kind": "text", "file": "c.txt" } ] }""")
         .Write("res/common/c.txt", "common");
        c.Write("res/data/base.bundle.json", """{ "name": "Data/Base.assetbundle", "assets": [ { "name": "base", "kind": "text", "file": "b.json" } ] }""")
         .Write("res/data/b.json", "{}");
        // Nothing depends on this bundle. It is packed, but the file list and the patch folders
        // have to leave it out.
        c.Write("res/data/channel.bundle.json", """{ "name": "Data/channel.assetbundle", "assets": [ { "name": "channel", "kind": "text", "file": "channel.txt" } ] }""")
         .Write("res/data/channel.txt", "official");
        // The "scenes" flag makes this a scene bundle. Other tests look up the object name and the
        // UIRoot tag written here.
        c.Write("res/scenes/main.bundle.json", """{ "name": "scenes_main.assetbundle", "scenes": true, "assets": [ { "name": "main", "kind": "scene", "file": "main.scene.json" } ] }""")
         .Write("res/scenes/main.scene.json", """{ "name": "main", "objects": [ { "name": "GameManager" }, { "name": "[UIRoot]", "tag": "UIRoot" } ] }""");
        // Raw files are copied to the packaged folder under the same relative path, so this one
        // shares the lua folder with the script bundles.
        c.Write("raw/lua/proto/game.pb", [10, 4, 103, 97, 109, 101])
         .Write("raw/version.txt", "1.2.3");
        c.Write("resources/Text/hello.txt", "packaged hello")
         .Write("resources/Sound/click.wav", Wav(16));
        // Each script folder becomes its own bundle: the top level goes to lua.pakz, common to
        // lua_common.pakz and UI/Panel to lua_ui_panel.pakz.
        c.Write("lua/Main.lua", "function Main() end")
         .Write("lua/common/define.lua", "return 1")
         .Write("lua/UI/Panel/login.lua", "return 2");
        return c;
    }

    public void Dispose()
    {
        // An IOException while cleaning up, such as from a file still open, must not fail a test
        // that has passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>The component type the test content's template names.</summary>
public sealed class Probe : Engine.Behaviour
{
    /// <summary>
    /// A sum of the count fields, not a number of calls. It is static, so a test sets it to zero
    /// before it measures.
    /// </summary>
    public static int Awakened;
    public int count;
    /// <summary>
    /// Adds the field's value at the moment of waking. If the template's fields were filled in
    /// after Awake, this would add 0 instead of 3.
    /// </summary>
    protected internal override void Awake() => Awakened += count;
}

public class PackerTests
{
    /// <summary>
    /// Writes an array as text so that several fields can be compared in one string. A missing
    /// array shows as "null" instead of throwing.
    /// </summary>
    static string J(float[]? v) => v == null ? "null" : "[" + string.Join(",", v) + "]";

    /// <summary>
    /// Takes a path relative to the packaged folder. The caller disposes the archive.
    /// </summary>
    static BundleArchive Open(string outDir, string rel) => BundleArchive.Open(Path.Combine(outDir, "StreamingAssets", rel));

    [Fact]
    public void Every_asset_kind_round_trips_through_a_bundle_file()
    {
        using var c = TempContent.AllKinds();
        ContentPacker.Pack(c.Content, c.Out);

        // The file name is the bundle name in lower case with slashes turned into underscores. The
        // name as written in the descriptor is kept inside the archive, as the next check shows.
        using var b = Open(c.Out, "res/ui_panel_login_login.assetbundle");
        Assert.Equal("UI/Panel/Login/Login.assetbundle", b.BundleName);
        Assert.False(b.HasScenes);
        Assert.Equal("Login", b.MainAsset);
        // The archive records only the direct dependency. Indirect ones are listed in the
        // manifest.
        Assert.Equal(["ui_common.assetbundle"], b.Dependencies);
        // Ten descriptor entries become thirteen: the sprite adds its own texture, and the atlas
        // becomes one texture and two sprites. The kind "bytes" is stored as Text, and the
        // descriptor's order is kept.
        Assert.Equal(
            ["notes:Text", "big:Text", "blob:Text", "bg:Texture", "icon:Texture", "icon:Sprite", "atlas:Texture", "a:Sprite", "b:Sprite", "click:Audio", "gray:Material", "UI/Gray:Shader", "Login:Template"],
            b.Entries.Select(e => e.Name + ":" + e.Kind));

        string Src(string rel) => Path.Combine(c.Content, "res/ui/login", rel);
        Assert.Equal(File.ReadAllBytes(Src("Login.txt")), b.ReadBytes(b.Find("notes")!));
        Assert.Equal("hello 你好", b.ReadText(b.Find("notes")!));
        // Finding "BLOB" also shows that lookup by name ignores case.
        Assert.Equal(new byte[] { 0, 1, 2, 0, 255 }, b.ReadBytes(b.Find("BLOB")!));
        // Larger texts are stored compressed, from a file and from memory alike.
        var big = b.Find("big")!;
        // StoredLength is the size in the archive and Length the size after unpacking. The
        // repeated lines must shrink to less than half.
        Assert.True(big.Compressed && big.StoredLength < big.Length / 2);
        Assert.Equal(File.ReadAllBytes(Src("big.txt")), b.ReadBytes(big));
        using (var inMemory = BundleArchive.FromMemory(File.ReadAllBytes(b.FilePath!)))
            Assert.Equal(File.ReadAllBytes(Src("big.txt")), inMemory.ReadBytes(inMemory.Find("big")!));
        Assert.Equal(File.ReadAllBytes(Src("bg.png")), b.ReadBytes(b.Find("bg")!));
        Assert.Equal(File.ReadAllBytes(Src("click.wav")), b.ReadBytes(b.Find("click")!));
        // Two entries are called icon, a texture and a sprite, so the name alone is not enough and
        // the kind selects the entry.
        var icon = ContentJson.ReadSprite(b.ReadBytes(b.Entries.Single(e => e.Name == "icon" && e.Kind == AssetKind.Sprite)));
        // The descriptor gives no rect for icon, so the sprite covers the whole 4 by 4 image. The
        // pivot stays a fraction here.
        Assert.Equal("icon [0,0,4,4] [0.5,0]", $"{icon.Texture} {J(icon.Rect)} {J(icon.Pivot)}");
        // An atlas sprite keeps its rect as the descriptor has it and names the atlas both as its
        // texture and as its group.
        var spriteB = ContentJson.ReadSprite(b.ReadBytes(b.Find("b")!));
        Assert.Equal("atlas atlas [8,8,8,8] [1,1,1,1]", $"{spriteB.Texture} {spriteB.Atlas} {J(spriteB.Rect)} {J(spriteB.Border)}");
        var mat = ContentJson.ReadMaterial(b.ReadBytes(b.Find("gray")!));
        Assert.Equal(("UI/Gray", "bg"), (mat.Shader, mat.Texture));
        // A shader entry has no source file; its stored content is its own name.
        Assert.Equal("UI/Gray", b.ReadText(b.Find("ui/gray")!));
        var login = ContentJson.ReadTemplate(b.ReadBytes(b.Find("Login")!));
        Assert.Equal("Probe", login.Components.Single().Type);
        // The field values stay as JSON in the template, so they can be read before any component
        // type is known.
        Assert.Equal(3, login.Components[0].Fields!.Value.GetProperty("count").GetInt32());
        Assert.Equal("Button False [1,2,3]", $"{login.Children[0].Name} {login.Children[0].Active} {J(login.Children[0].Position)}");

        using var scenes = Open(c.Out, "res/scenes_main.assetbundle");
        Assert.True(scenes.HasScenes);
        var main = ContentJson.ReadScene(scenes.ReadBytes(scenes.Find("main")!), "");
        Assert.Equal(["GameManager", "[UIRoot]"], main.Objects.Select(o => o.Name));
        Assert.Equal("UIRoot", main.Objects[1].Tag);
    }

    [Fact]
    public void Every_asset_kind_loads_as_an_engine_object_from_the_packed_bundles()
    {
        using var c = TempContent.AllKinds();
        ContentPacker.Pack(c.Content, c.Out);
        // The engine keeps its state in statics, so it is reset before the paths are set and again
        // in the finally block, for whatever test runs next.
        Engine.EngineLoop.Reset();
        try
        {
            Engine.Platform.ApplicationDataPath = c.Out;
            Engine.Platform.PackagedDataPath = Path.Combine(c.Out, "StreamingAssets");
            // The template refers to its component only by the string "Probe", so the type is
            // registered before the bundle is used.
            ComponentTypes.Register<Probe>();
            var b = ContentBundle.LoadFromFile(Engine.Platform.ApplicationDataPath + "!assets/res/ui_panel_login_login.assetbundle")!;
            Assert.Equal("hello 你好", b.LoadAsset<TextAsset>("notes")!.Text);
            Assert.Equal(new byte[] { 0, 1, 2, 0, 255 }, b.LoadAsset<TextAsset>("blob")!.Bytes);
            var bg = b.LoadAsset<Engine.Rendering.Texture2D>("bg")!;
            Assert.Equal(("bg", 8, 4), (bg.Name, bg.Width, bg.Height));
            var icon = b.LoadAsset<Engine.UI.Sprite>("icon")!;
            // The type argument selects between the two assets called icon, and the sprite must
            // share the texture object that the bundle hands out instead of holding a second copy.
            Assert.Same(b.LoadAsset<Engine.Rendering.Texture2D>("icon"), icon.Texture);
            Assert.Equal((4f, 0f), (icon.Pivot.X * 2, icon.Pivot.Y)); // pivot (0.5, 0) of a 4-pixel sprite, in pixels
            // Atlas rects count from the image's top-left corner; textures keep rows from the bottom.
            var a = b.LoadAsset<Engine.UI.Sprite>("a")!;
            // The atlas is 16 pixels high, so y becomes 16 - y - height: sprite a goes from 0 to
            // 16 - 0 - 8 = 8, and sprite b from 8 to 16 - 8 - 8 = 0.
            Assert.Equal(new Engine.Rect(0, 8, 8, 8), a.Rect);
            Assert.Equal(new Engine.Rect(8, 0, 8, 8), b.LoadAsset<Engine.UI.Sprite>("b")!.Rect);
            var gray = b.LoadAsset<Engine.Rendering.Material>("gray")!;
            Assert.Equal(("UI/Gray", 0.5f), (gray.Shader.Name, gray.Color.G));
            // The material names its texture as "bg", which must resolve to the object already
            // loaded above.
            Assert.Same(bg, gray.MainTexture);
            Assert.Same(Engine.Rendering.Shader.Find("UI/Gray"), b.LoadAsset<Engine.Rendering.Shader>("ui/gray"));
            var click = b.LoadAsset<Engine.Audio.AudioClip>("click")!;
            // The 64 samples are the number given to Wav when the content was written.
            Assert.Equal((1, 22050, 64), (click.Channels, click.Frequency, click.Samples));
            Assert.Equal(13, b.LoadAllAssets().Length); // texts 3, textures 3, sprites 3, audio, material, shader, template

            var template = (Engine.SceneObject)b.LoadMainAsset()!;
            // Cleared after the template is loaded, so the sum below counts only what happens from
            // Instantiate on.
            Probe.Awakened = 0;
            var clone = Engine.EngineObject.Instantiate(template);
            Assert.Equal(3, Probe.Awakened);
            // The child is inactive in the template, and the clone has to keep that.
            Assert.False(clone.Transform.Find("Button")!.SceneObject.ActiveSelf);

            // The scene is opened by name below, so the bundle that holds it is loaded first.
            var scenes = ContentBundle.LoadFromFile(Path.Combine(c.Out, "StreamingAssets/res/scenes_main.assetbundle"))!;
            Assert.True(scenes.IsStreamedSceneBundle);
            Engine.Scenes.SceneManager.LoadScene("main");
            Engine.EngineLoop.Step(0.02f);
            Assert.Equal("[UIRoot]", Engine.SceneObject.FindWithTag("UIRoot")!.Name);

            Assert.Equal("packaged hello", PackagedResources.Load<TextAsset>("Text/hello")!.Text);
            Assert.NotNull(PackagedResources.Load("Sound/click"));
            Assert.Null(PackagedResources.Load("Sound/none"));
            // The file list does exist at that place, so a null shows that a name with ".." cannot
            // reach outside the resources folder.
            Assert.Null(PackagedResources.Load("../StreamingAssets/files"));

            // This bundle comes from a byte array instead of a path, so the second way of loading
            // is covered as well.
            var lua = ContentBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(c.Out, "StreamingAssets/lua/lua_common.pakz")))!;
            Assert.Equal("return 1", lua.LoadAsset<TextAsset>("define.lua.bytes")!.Text);
        }
        finally { Engine.EngineLoop.Reset(); }
    }

    [Fact]
    public void Manifest_lists_every_dependency_direct_and_indirect_deepest_first()
    {
        using var c = TempContent.AllKinds();
        ContentPacker.Pack(c.Content, c.Out);
        // The bundle res/res holds the manifest for all the others.
        using var res = Open(c.Out, "res/res");
        Assert.Equal(BundleNames.ManifestAsset, res.MainAsset);
        var manifest = ContentJson.ReadManifest(res.ReadBytes(res.Find(BundleNames.ManifestAsset)!)).Bundles.ToDictionary(p => p.Key, p => p.Value);
        // Login needs Common and Common needs Base, so Base comes first. Loading in list order
        // then meets each bundle after the ones it depends on.
        Assert.Equal(["data_base.assetbundle", "ui_common.assetbundle"], manifest["ui_panel_login_login.assetbundle"]);
        Assert.Equal(["data_base.assetbundle"], manifest["ui_common.assetbundle"]);
        // A bundle without dependencies still has an entry, with an empty list, so a lookup by
        // name does not fail.
        Assert.Empty(manifest["data_base.assetbundle"]);
        Assert.Empty(manifest["scenes_main.assetbundle"]);
    }

    [Fact]
    public void Script_bundles_file_list_and_version_file_follow_the_naming_rules()
    {
        using var c = TempContent.AllKinds();
        // The result is kept for its PatchDir, which is where the patch folders are checked
        // further down.
        var result = ContentPacker.Pack(c.Content, c.Out);

        using (var lua = Open(c.Out, "lua/lua.pakz")) Assert.Equal(["Main.lua.bytes"], lua.Entries.Select(e => e.Name));
        using (var common = Open(c.Out, "lua/lua_common.pakz")) Assert.Equal("return 1", common.ReadText(common.Find("define.lua.bytes")!));
        using (var panel = Open(c.Out, "lua/lua_ui_panel.pakz")) Assert.NotNull(panel.Find("login.lua.bytes"));

        string packaged = Path.Combine(c.Out, "StreamingAssets");
        using var list = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(packaged, "files.json")));
        Assert.Equal("1.2.3", list.RootElement.GetProperty("Version").GetString());
        var datas = list.RootElement.GetProperty("Datas").EnumerateArray().ToList();
        var paths = datas.Select(d => d.GetProperty("path").GetString()!).ToList();
        Assert.Equal("lua/lua.pakz", paths[0]);
        // The list is in ordinal order, where '.' comes before '_', so lua.pakz precedes
        // lua_common.pakz. The list file does not name itself.
        Assert.Equal(["lua/lua.pakz", "lua/lua_common.pakz", "lua/lua_ui_panel.pakz", "lua/proto/game.pb", "res/data_base.assetbundle", "res/res",
            "res/scenes_main.assetbundle", "res/ui_common.assetbundle", "res/ui_panel_login_login.assetbundle", "version.txt"], paths);
        Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(packaged, "version.txt")));
        // The channel bundle is packaged but never listed.
        Assert.True(File.Exists(Path.Combine(packaged, "res/data_channel.assetbundle")));
        foreach (var d in datas)
        {
            // Hash and size are worked out again from the packed file, so an entry made from other
            // bytes than those on disk fails here.
            byte[] bytes = File.ReadAllBytes(Path.Combine(packaged, d.GetProperty("path").GetString()!));
            Assert.Equal(ContentPacker.Md5Hex(bytes), d.GetProperty("md5").GetString());
            Assert.Equal(bytes.Length, d.GetProperty("size").GetInt64());
        }

        foreach (var platform in new[] { "android", "ios" })
        {
            string dir = Path.Combine(result.PatchDir, platform);
            // Both platforms get the packaged file list byte for byte, along with every file it
            // names. The version file beside it carries the two version lists from pack.json.
            Assert.Equal(File.ReadAllBytes(Path.Combine(packaged, "files.json")), File.ReadAllBytes(Path.Combine(dir, "files.json")));
            Assert.All(paths, p => Assert.True(File.Exists(Path.Combine(dir, p)), p));
            Assert.False(File.Exists(Path.Combine(dir, "res/data_channel.assetbundle")));
            using var v = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "filesVersion.json")));
            Assert.Equal("1.2.3", v.RootElement.GetProperty("Version").GetString());
            Assert.Equal(["0.9.0"], v.RootElement.GetProperty("IgnoreVersions").EnumerateArray().Select(x => x.GetString()));
            Assert.Equal(["1.2.0"], v.RootElement.GetProperty("ReviewVersions").EnumerateArray().Select(x => x.GetString()));
        }
    }

    [Fact]
    public void The_same_input_gives_the_same_bytes_and_a_repack_replaces_the_output()
    {
        using var c = TempContent.AllKinds();
        ContentPacker.Pack(c.Content, c.Out);
        string second = Path.Combine(c.Root, "out2");
        ContentPacker.Pack(c.Content, second);
        // Relative paths make two output folders comparable, and the ordinal sort removes the
        // order in which the file system returns them.
        string[] Files(string dir) => Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Files(c.Out), Files(second));
        // Compares whole files, so a time stamp or an unstable order inside a bundle would fail
        // here, with the file's name as the message.
        foreach (var f in Files(c.Out)) Assert.True(File.ReadAllBytes(Path.Combine(c.Out, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, f))), f);

        // An output folder that cannot be replaced leaves the whole old output in place.
        string filesJson = Path.Combine(c.Out, "StreamingAssets/files.json");
        byte[] oldList = File.ReadAllBytes(filesJson);
        // Puts a plain file where the patch folder belongs, so the new output cannot be moved into
        // place.
        Directory.Delete(Path.Combine(c.Out, "patch"), true);
        File.WriteAllText(Path.Combine(c.Out, "patch"), "in the way");
        // The pack asks for version 2.0.0, so a file list that had been replaced before the
        // failure would differ from the old one.
        Assert.Throws<PackException>(() => ContentPacker.Pack(c.Content, c.Out, "2.0.0"));
        Assert.Equal(oldList, File.ReadAllBytes(filesJson));
        File.Delete(Path.Combine(c.Out, "patch"));

        // Dropping a bundle and packing again into the same folder leaves no stale file behind.
        File.Delete(Path.Combine(c.Content, "res/data/channel.bundle.json"));
        ContentPacker.Pack(c.Content, c.Out);
        Assert.False(File.Exists(Path.Combine(c.Out, "StreamingAssets/res/data_channel.assetbundle")));
        // No folder whose name starts with a dot may remain, neither from the failed pack nor from
        // the repack.
        Assert.DoesNotContain(Directory.GetDirectories(c.Out), d => Path.GetFileName(d).StartsWith('.'));
    }

    /// <summary>
    /// Each row adds or replaces one file in otherwise good content, so the fault can come only
    /// from that file. Names that differ only in case, such as x and X, count as duplicates, also
    /// between an atlas sprite and another asset. The pivot 1e40 is beyond the largest float, about
    /// 3.4e38. The cycle row expects just the descriptor suffix, because the error may name
    /// whichever bundle on the cycle is met first.
    /// </summary>
    public static TheoryData<string, string, string, string> BadInputs => new()
    {
        // case, file to write, its content, the file the message must name
        { "missing file", "res/ui/login/login.bundle.json", """{ "name": "x.assetbundle", "assets": [ { "name": "x", "kind": "text", "file": "nothere.txt" } ] }""", "nothere.txt" },
        { "unknown kind", "res/ui/login/login.bundle.json", """{ "name": "x.assetbundle", "assets": [ { "name": "x", "kind": "movie", "file": "Login.txt" } ] }""", "login.bundle.json" },
        { "duplicate name", "res/ui/login/login.bundle.json", """{ "name": "x.assetbundle", "assets": [ { "name": "x", "kind": "text", "file": "Login.txt" }, { "name": "X", "kind": "texture", "file": "bg.png" } ] }""", "login.bundle.json" },
        { "cycle", "res/data/base.bundle.json", """{ "name": "Data/Base.assetbundle", "dependencies": ["UI/Panel/Login/Login.assetbundle"], "assets": [ { "name": "base", "kind": "text", "file": "b.json" } ] }""", ".bundle.json" },
        { "parent in name", "res/ui/login/login.bundle.json", """{ "name": "../evil.assetbundle", "assets": [ { "name": "x", "kind": "text", "file": "Login.txt" } ] }""", "login.bundle.json" },
        { "rooted name", "res/ui/login/login.bundle.json", """{ "name": "/tmp/evil.assetbundle", "assets": [ { "name": "x", "kind": "text", "file": "Login.txt" } ] }""", "login.bundle.json" },
        { "backslash name", "res/ui/login/login.bundle.json", """{ "name": "a\\..\\evil", "assets": [ { "name": "x", "kind": "text", "file": "Login.txt" } ] }""", "login.bundle.json" },
        { "empty segment", "res/ui/login/login.bundle.json", """{ "name": "a//b", "assets": [ { "name": "x", "kind": "text", "file": "Login.txt" } ] }""", "login.bundle.json" },
        { "bad scene", "res/scenes/main.scene.json", """{ "objects": [ { "components": [] } ] }""", "main.scene.json" },
        { "not an image", "res/ui/login/bg.png", "GIF89a", "bg.png" },
        { "script that is not lua", "lua/readme.txt", "notes", "readme.txt" },
        { "raw file over a packed one", "raw/res/res", "x", "raw/res/res" },
        { "version of one part", "pack.json", """{ "version": "7" }""", "pack.json" },
        { "atlas sprite named like another asset", "res/ui/login/login.bundle.json", """{ "name": "x.assetbundle", "assets": [ { "name": "notes", "kind": "text", "file": "Login.txt" }, { "name": "atlas", "kind": "atlas", "file": "atlas.png", "sprites": [ { "name": "Notes", "rect": [0, 0, 8, 8] } ] } ] }""", "login.bundle.json" },
        { "number out of range", "res/ui/login/login.bundle.json", """{ "name": "x.assetbundle", "assets": [ { "name": "icon", "kind": "sprite", "file": "icon.png", "pivot": [1e40, 0] } ] }""", "login.bundle.json" },
        { "control character in a file name", "res/ui/login/login.bundle.json", """{ "name": "x.assetbundle", "assets": [ { "name": "x", "kind": "text", "file": "Login\u0000.txt" } ] }""", "login.bundle.json" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_exits_1_naming_the_file_and_writes_nothing(string _, string rel, string content, string named)
    {
        using var c = TempContent.AllKinds();
        // Packs the good content first, so there is an output that the failing run could damage.
        ContentPacker.Pack(c.Content, c.Out);
        var before = Snapshot(c.Out);
        c.Write(rel, content);

        var stderr = new StringWriter();
        var saved = Console.Error;
        Console.SetError(stderr);
        int code;
        // Main runs in this process, so its return value stands for the exit code, and its message
        // lands in the writer set above.
        try { code = Program.Main([c.Content, c.Out]); }
        finally { Console.SetError(saved); }

        Assert.Equal(1, code);
        string line = stderr.ToString();
        Assert.StartsWith("korvo-pack: ", line);
        Assert.Contains(named, line);
        Assert.Equal(before, Snapshot(c.Out));

        // Into a folder that does not exist yet, nothing at all is created.
        string fresh = Path.Combine(c.Root, "fresh");
        // The same fault surfaces as a PackException when the packer is called directly; Main is
        // what turns it into exit code 1.
        Assert.Throws<PackException>(() => ContentPacker.Pack(c.Content, fresh));
        Assert.False(Directory.Exists(fresh));
    }

    /// <summary>
    /// Equal strings mean the same files with the same MD5 values. Sorting keeps the order of the
    /// file system from mattering.
    /// </summary>
    static string Snapshot(string dir) => string.Join("\n", Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(f => f + " " + ContentPacker.Md5Hex(File.ReadAllBytes(f))));

    [Fact]
    public void A_dependency_cycle_names_the_bundles_on_it()
    {
        using var c = TempContent.AllKinds();
        // Closes the chain into a ring, Base to Login to Common and back to Base, so the message
        // has to list more than the bundle that was edited.
        c.Write("res/data/base.bundle.json", """{ "name": "Data/Base.assetbundle", "dependencies": ["UI/Panel/Login/Login.assetbundle"], "assets": [ { "name": "base", "kind": "text", "file": "b.json" } ] }""");
        var ex = Assert.Throws<PackException>(() => ContentPacker.Pack(c.Content, c.Out));
        Assert.Contains("dependency cycle", ex.Message);
        Assert.Contains("Data/Base.assetbundle", ex.Message);
        Assert.Contains("UI/Common.assetbundle", ex.Message);
    }

    [Fact]
    public void Usage_errors_exit_2_and_an_output_that_cannot_be_made_exits_1()
    {
        using var c = TempContent.AllKinds();
        Directory.CreateDirectory(c.Root);
        // A plain file stands where the output folder should go. The command line itself is valid,
        // so the exit code is 1 and not 2.
        string blocked = Path.Combine(c.Root, "a-file");
        File.WriteAllText(blocked, "x");
        var saved = Console.Error;
        var stderr = new StringWriter();
        Console.SetError(stderr);
        try
        {
            Assert.Equal(2, Program.Main([]));
            Assert.Equal(2, Program.Main(["a", "b", "--bogus"]));
            Assert.Equal(1, Program.Main([c.Content, blocked]));
        }
        finally { Console.SetError(saved); }
        Assert.Contains("a-file", stderr.ToString());
        // The file in the way must survive the refused pack with its content unchanged.
        Assert.Equal("x", File.ReadAllText(blocked));
    }
}
