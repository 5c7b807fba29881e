/*
 * Checks how the packer treats paths that are not what they seem: links that leave the content
 * folder, links that loop, folder names that are not UTF-8 and an output folder inside the input.
 * Each test builds a temp content folder with TempContent.AllKinds, changes it on disk and packs
 * it. A refusal has to be a PackException that describes the fault, and the tests then check that
 * the output is unchanged or was never made. The tests need a file system that allows symbolic
 * links, and the one that renames folders also needs libc.
 */
using System.Runtime.InteropServices;
using System.Text;
using Packer;

namespace Tools.Tests;

/// <summary>Inputs that lead out of the content folder, names the package cannot hold, and output inside the input.</summary>
public sealed class PackerLinkTests
{
    public static TheoryData<string, string, string, string?> LinksOut => new()
    {
        // case, link path in the content, where it points ("" for the outside folder, else a file in it), the descriptor's file
        { "an asset file", "res/ui/login/Login.txt", "secret.txt", null },
        { "a folder on an asset's path", "res/ui/login/sub", "", "sub/secret.txt" },
        { "a descriptor", "res/leak/leak.bundle.json", "leak.bundle.json", null },
        { "a raw file", "raw/leak.txt", "secret.txt", null },
        { "a resources folder", "resources/Leak", "", null },
        { "a script", "lua/evil.lua", "secret.lua", null },
        { "the whole script folder", "lua", "", null },
        { "the settings", "pack.json", "pack.json", null },
    };

    [Theory]
    [MemberData(nameof(LinksOut))]
    public void An_input_whose_real_path_leaves_the_content_folder_is_refused_naming_it(string _, string link, string target, string? assetFile)
    {
        using var c = TempContent.AllKinds();
        // This folder is a sibling of the content folder under the same temp root, so it is
        // outside the input but is still deleted with it.
        string outside = Path.Combine(c.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "outside secret");
        File.WriteAllText(Path.Combine(outside, "secret.lua"), "return 'outside'");
        File.WriteAllText(Path.Combine(outside, "pack.json"), """{ "version": "9.9.9" }""");
        File.WriteAllText(Path.Combine(outside, "leak.bundle.json"), """{ "name": "leak.assetbundle", "assets": [ { "name": "x", "kind": "shader" } ] }""");
        // A good pack comes first, so the snapshot can show that the refused pack leaves the
        // earlier output alone.
        ContentPacker.Pack(c.Content, c.Out);
        string before = Snapshot(c.Out);

        string linkPath = Path.Combine(c.Content, link);
        Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
        // A link cannot be created where something already exists. The script folder is not empty,
        // so it needs the recursive delete.
        if (Directory.Exists(linkPath)) Directory.Delete(linkPath, true);
        else File.Delete(linkPath);
        string to = target == "" ? outside : Path.Combine(outside, target);
        if (target == "") Directory.CreateSymbolicLink(linkPath, to); else File.CreateSymbolicLink(linkPath, to);
        // No descriptor in the standard content uses the sub folder, so this case adds one whose
        // asset file is reached through the link.
        if (assetFile != null)
            c.Write("res/ui/login/sub.bundle.json", $$"""{ "name": "Sub.assetbundle", "assets": [ { "name": "s", "kind": "text", "file": "{{assetFile}}" } ] }""");

        var ex = Assert.Throws<PackException>(() => ContentPacker.Pack(c.Content, c.Out));
        // The error names the link inside the content folder, not the place it points to.
        Assert.Equal(linkPath, ex.File);
        Assert.Contains("outside the content folder", ex.Message);
        Assert.Equal(before, Snapshot(c.Out));
    }

    [Fact]
    public void Links_that_stay_inside_the_content_folder_are_followed()
    {
        using var c = TempContent.AllKinds();
        File.CreateSymbolicLink(Path.Combine(c.Content, "raw/alias.txt"), Path.Combine(c.Content, "res/ui/login/Login.txt"));
        Directory.CreateSymbolicLink(Path.Combine(c.Content, "resources/Again"), Path.Combine(c.Content, "resources/Text"));
        ContentPacker.Pack(c.Content, c.Out);
        Assert.Equal("hello 你好", File.ReadAllText(Path.Combine(c.Out, "StreamingAssets/alias.txt")));
        Assert.Equal("packaged hello", File.ReadAllText(Path.Combine(c.Out, "Resources/Again/hello.txt")));

        // A folder that contains itself is refused rather than walked for ever.
        string loop = Path.Combine(c.Content, "resources/Text/loop");
        // The link leads back to its own ancestor, so a plain walk would go through
        // Text/loop/Text/loop without end.
        Directory.CreateSymbolicLink(loop, Path.Combine(c.Content, "resources"));
        Assert.Contains("contains itself", Assert.Throws<PackException>(() => ContentPacker.Pack(c.Content, c.Out)).Message);
    }

    /// <summary>
    /// A .NET string cannot carry bytes that are not valid UTF-8 into a path, so the rename goes to
    /// libc with raw bytes. It expects zero-terminated paths and returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int rename(byte[] from, byte[] to);

    [Theory]
    [InlineData("lua/UI")]
    [InlineData("res/common")]
    [InlineData("raw/lua")]
    [InlineData("resources/Text")]
    public void A_folder_whose_name_is_not_utf8_is_refused_naming_it(string folder)
    {
        using var c = TempContent.AllKinds();
        string from = Path.Combine(c.Content, folder);
        // The bytes 0xFF and 0xFE never occur in valid UTF-8. For "lua/UI" the new name is
        // "lua/UI-" followed by those two bytes.
        byte[] bad = [.. Encoding.UTF8.GetBytes(from + "-"), 0xFF, 0xFE];
        Assert.Equal(0, rename([.. Encoding.UTF8.GetBytes(from), 0], [.. bad, 0]));
        var ex = Assert.Throws<PackException>(() => ContentPacker.Pack(c.Content, c.Out));
        Assert.Contains("not valid UTF-8", ex.Message);
        // Only the readable start of the name is compared, since the bad bytes have no exact
        // string form.
        Assert.StartsWith(from + "-", ex.File);
        Assert.False(Directory.Exists(c.Out));
    }

    [Theory]
    [InlineData("out", false)]
    [InlineData("res/ui/out", false)]
    [InlineData("", false)]
    [InlineData("out", true)] // through a link that points into the content folder
    public void An_output_folder_inside_the_content_folder_is_refused(string rel, bool viaLink)
    {
        using var c = TempContent.AllKinds();
        // An empty rel makes the target the content folder itself.
        string target = Path.Combine(c.Content, rel);
        string outDir = target;
        if (viaLink)
        {
            // The target must exist here, so that the link resolves to a real folder inside the
            // content.
            Directory.CreateDirectory(target);
            outDir = Path.Combine(c.Root, "link-out");
            Directory.CreateSymbolicLink(outDir, target);
        }
        var ex = Assert.Throws<PackException>(() => ContentPacker.Pack(c.Content, outDir));
        Assert.Contains("inside the content folder", ex.Message);
        Assert.False(Directory.Exists(Path.Combine(target, ContentPacker.PackagedFolder)));
    }

    /// <summary>
    /// One line per file, path and MD5, in ordinal order, so equal strings mean the same files with
    /// the same bytes. Empty folders do not show, and the paths are full, so only snapshots of the
    /// same folder compare.
    /// </summary>
    static string Snapshot(string dir) => string.Join("\n", Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(f => f + " " + ContentPacker.Md5Hex(File.ReadAllBytes(f))));
}
