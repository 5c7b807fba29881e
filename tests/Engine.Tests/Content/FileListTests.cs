/*
 * Checks the file list format in both directions: what FileList.Write produces must read back
 * equal and in order, and FileList.TryParse must accept loose spelling but answer null for a wrong
 * shape. The parser reports bad input by that null and not by throwing, which the theory relies
 * on.
 */
using System.Text;
using Engine.Content;

namespace Engine.Tests.Content;

public class FileListTests
{
    [Fact]
    public void WhatThePackerWritesReadsBackInOrder()
    {
        // Covers a path with a space and a size of zero, both of which must survive the round
        // trip.
        FileListEntry[] entries = [new("lua/lua.pakz", "0123456789abcdef0123456789abcdef", 12), new("res/a b.assetbundle", "ff", 0)];
        byte[] bytes = FileList.Write("1.2.3", entries);
        Assert.Equal((byte)'\n', bytes[^1]);
        var list = FileList.TryParse(Encoding.UTF8.GetString(bytes));
        Assert.NotNull(list);
        Assert.Equal("1.2.3", list.Version);
        Assert.Equal(entries, list.Entries);
    }

    /// <summary>
    /// Accepted: empty text, a numeric version, padded strings and a size given as "7". Refused: a
    /// missing version, a Datas that is no array, and a missing, negative or fractional size.
    /// </summary>
    [Theory]
    [InlineData("", "0.0.0", 0)]
    [InlineData("{\"Version\": 1.5}", "1.5", 0)]
    [InlineData("{\"Version\": \"2\", \"Datas\": [{\"path\": \" a \", \"md5\": \" m \", \"size\": \"7\"}]}", "2", 1)]
    [InlineData("<html>", null, 0)]
    [InlineData("[]", null, 0)]
    [InlineData("{\"Datas\": []}", null, 0)]
    [InlineData("{\"Version\": \"2\", \"Datas\": {}}", null, 0)]
    [InlineData("{\"Version\": \"2\", \"Datas\": [{\"path\": \"a\", \"md5\": \"m\"}]}", null, 0)]
    [InlineData("{\"Version\": \"2\", \"Datas\": [{\"path\": \"a\", \"md5\": \"m\", \"size\": -1}]}", null, 0)]
    [InlineData("{\"Version\": \"2\", \"Datas\": [{\"path\": \"a\", \"md5\": \"m\", \"size\": 1.5}]}", null, 0)]
    public void ReadingIsStrictAboutShapeAndForgivingAboutSpelling(string text, string? version, int count)
    {
        var list = FileList.TryParse(text);
        Assert.Equal(version, list?.Version);
        Assert.Equal(count, list?.Entries.Count ?? 0);
        if (count == 1) Assert.Equal(new FileListEntry("a", "m", 7), list!.Entries[0]);
    }
}
