/*
 * Packs many named assets into one bundle file and reads them back one at a time. Opening, from a
 * path or from an array, checks the header, parses the JSON index and validates each entry's range
 * before an archive exists; asset bytes are fetched only when ReadBytes asks for them. The writer
 * gathers assets through Add, then WriteTo picks the stored form of each and emits header, index
 * and data. Reader and writer share the header constants and the kind names, so a change of layout
 * has to be made on both sides. An archive made by Open owns a file handle until it is disposed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Engine.Content;

/// <summary>What an entry of a bundle file holds; the names are the ones written in the index.</summary>
public enum AssetKind
{
    Text,
    Texture,
    Sprite,
    Audio,
    Material,
    Shader,
    Template,
    Scene,
    Manifest,
}

/// <summary>
/// Maps kinds to the names in the index and back. A new kind needs an arm in ToName: TryParse calls
/// ToName on the enum values in turn, so a kind without one makes it throw as soon as the search
/// reaches it.
/// </summary>
public static class AssetKinds
{
    public static string ToName(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Texture => "texture",
        AssetKind.Sprite => "sprite",
        AssetKind.Audio => "audio",
        AssetKind.Material => "material",
        AssetKind.Shader => "shader",
        AssetKind.Template => "template",
        AssetKind.Scene => "scene",
        AssetKind.Manifest => "manifest",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Compares ordinally, so "texture" matches and "Texture" does not; null matches nothing and
    /// gives false.
    /// </summary>
    public static bool TryParse(string? name, out AssetKind kind)
    {
        foreach (var k in Enum.GetValues<AssetKind>())
        {
            if (string.Equals(ToName(k), name, StringComparison.Ordinal)) { kind = k; return true; }
        }
        // The default is Text, the member with value 0, so only the return value tells a failure
        // from a real "text".
        kind = default;
        return false;
    }
}

/// <summary>One asset as listed in a bundle's index.</summary>
public sealed class BundleEntry
{
    public required string Name { get; init; }
    public required AssetKind Kind { get; init; }
    /// <summary>Offset of the stored bytes from the start of the data area.</summary>
    public long Offset { get; init; }
    /// <summary>Length of the stored bytes in the file.</summary>
    public long StoredLength { get; init; }
    /// <summary>Length of the asset's bytes once read (equals <see cref="StoredLength"/> when not compressed).</summary>
    public long Length { get; init; }
    /// <summary>Stored Brotli-compressed (RFC 7932).</summary>
    public bool Compressed { get; init; }
}

/// <summary>Thrown when bytes do not form a bundle file.</summary>
public sealed class BundleFormatException(string message) : Exception(message);

/// <summary>
/// A bundle file: "KVBUNDLE" magic, format version (u16 LE), reserved (u16), index length (u32 LE),
/// the index as UTF-8 JSON, then the data area holding every entry's stored bytes back to back.
/// See docs/bundle-format.md.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    /// <summary>
    /// CheckHeader accepts this value alone, so raising it makes files written with the earlier
    /// number unreadable.
    /// </summary>
    public const int FormatVersion = 1;
    public static ReadOnlySpan<byte> Magic => "KVBUNDLE"u8;
    /// <summary>
    /// 8 bytes of magic, 2 of version, 2 reserved and 4 of index length make 16; the index starts
    /// right after.
    /// </summary>
    public const int HeaderSize = 16;
    /// <summary>
    /// 64 MiB (67,108,864 bytes). It bounds the array Open allocates for the index and keeps the
    /// length within int.
    /// </summary>
    const int MaxIndexLength = 64 << 20;
    /// <summary>The packer compresses only assets below 1 MiB; a larger claim is refused rather than allocated.</summary>
    const long MaxCompressedAssetLength = 64 << 20;

    /// <summary>
    /// How many bytes a bundle's compressed assets may claim beyond its stored bytes, all assets together
    /// (256 MiB by default): a small file cannot make its loads hold gigabytes.
    /// </summary>
    public static long MaxInflatedBytes { get; set; } = DefaultMaxInflatedBytes;
    public const long DefaultMaxInflatedBytes = 256L << 20;

    /// <summary>
    /// Set only for an archive made by FromMemory, where _file is null; for an opened file it is
    /// the other way round. ReadBytes chooses its source by testing this field.
    /// </summary>
    readonly byte[]? _memory;
    /// <summary>
    /// Header size plus index length, so a 200-byte index gives 216. Entry offsets count from here,
    /// not from the start of the file.
    /// </summary>
    readonly long _dataStart;
    SafeFileHandle? _file;
    /// <summary>
    /// Holds the first entry in index order for each name, ignoring case; _allByName holds the
    /// later ones as well.
    /// </summary>
    readonly Dictionary<string, BundleEntry> _byName;
    readonly Dictionary<string, BundleEntry[]> _allByName;

    public string BundleName { get; }
    public bool HasScenes { get; }
    public string? MainAsset { get; }
    /// <summary>The bundle's direct dependencies, by flat lower-case name.</summary>
    public IReadOnlyList<string> Dependencies { get; }
    /// <summary>Entries in the order the index lists them.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }
    /// <summary>
    /// Null for an archive read from memory.
    /// </summary>
    public string? FilePath { get; }
    public bool IsClosed { get; private set; }

    /// <summary>
    /// Reached only through Parse, once the index has been validated. The archive takes over the
    /// file handle and keeps the given lists without copying them.
    /// </summary>
    BundleArchive(string bundleName, bool hasScenes, string? main, List<string> deps, List<BundleEntry> entries,
        long dataStart, byte[]? memory, SafeFileHandle? file, string? path)
    {
        BundleName = bundleName;
        HasScenes = hasScenes;
        MainAsset = main;
        Dependencies = deps;
        Entries = entries;
        _dataStart = dataStart;
        _memory = memory;
        _file = file;
        FilePath = path;
        _byName = new Dictionary<string, BundleEntry>(StringComparer.OrdinalIgnoreCase);
        // TryAdd keeps the first entry of a repeated name, where Add would throw. Repeats are
        // legal, since a texture and a sprite may share a name.
        foreach (var e in entries) _byName.TryAdd(e.Name, e);
        _allByName = entries.GroupBy(e => e.Name, StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Opens a bundle file; the file stays open for reading assets until <see cref="Dispose"/>.</summary>
    public static BundleArchive Open(string path)
    {
        // Only a regular file: a device would read for ever and a FIFO would block the opening thread.
        var handle = RegularFile.OpenRead(path, long.MaxValue, out long fileLength);
        // Until the archive is returned the handle belongs to this method, so any failure below
        // must close it; after that, Dispose of the archive does.
        try
        {
            Span<byte> header = stackalloc byte[HeaderSize];
            if (fileLength < HeaderSize || RandomAccess.Read(handle, header, 0) != HeaderSize)
                throw new BundleFormatException("too short for a bundle");
            // Checked before the allocation below, so a false length in the header cannot ask for
            // more than the file holds.
            int indexLength = CheckHeader(header, fileLength);
            var index = new byte[indexLength];
            if (RandomAccess.Read(handle, index, HeaderSize) != indexLength)
                throw new BundleFormatException("index cut short");
            return Parse(index, HeaderSize + indexLength, fileLength, null, handle, path);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Reads a bundle from bytes in memory; the array is kept (not copied) and must not change.</summary>
    public static BundleArchive FromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < HeaderSize) throw new BundleFormatException("too short for a bundle");
        // CheckHeader guarantees that header and index fit in the array, so the slice below stays
        // in range.
        int indexLength = CheckHeader(bytes.AsSpan(0, HeaderSize), bytes.Length);
        return Parse(bytes.AsSpan(HeaderSize, indexLength), HeaderSize + indexLength, bytes.Length, bytes, null, null);
    }

    /// <summary>True when the bytes start like a bundle file.</summary>
    public static bool LooksLikeBundle(ReadOnlySpan<byte> start) => start.Length >= Magic.Length && start[..Magic.Length].SequenceEqual(Magic);

    /// <summary>
    /// Returns the index length. The header must be at least 16 bytes long, and total is the size
    /// of the whole file or array. The reserved field at byte 10 is not looked at.
    /// </summary>
    static int CheckHeader(ReadOnlySpan<byte> header, long total)
    {
        if (!LooksLikeBundle(header)) throw new BundleFormatException("not a bundle file");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version != FormatVersion) throw new BundleFormatException($"unsupported bundle format version {version}");
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        // The sum is made in long so that a huge length cannot wrap. With a total of 100, an index
        // of up to 84 bytes passes. The upper limit also makes the cast to int below lossless.
        if (indexLength > MaxIndexLength || HeaderSize + (long)indexLength > total)
            throw new BundleFormatException("index length out of range");
        return (int)indexLength;
    }

    /// <summary>
    /// Builds the archive from the index. Name, scenes, main and dependencies are optional and fall
    /// back to "", false, null and an empty list when missing or of the wrong type; the asset list
    /// is required. The JSON library's exceptions are turned into BundleFormatException, so callers
    /// have one type to catch for a bad index.
    /// </summary>
    static BundleArchive Parse(ReadOnlySpan<byte> index, long dataStart, long total, byte[]? memory, SafeFileHandle? file, string? path)
    {
        try
        {
            // JsonDocument.Parse takes no span of bytes, so the index goes through a reader.
            var reader = new Utf8JsonReader(index);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException("index is not an object");
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            bool scenes = root.TryGetProperty("scenes", out var s) && s.ValueKind == JsonValueKind.True;
            string? main = root.TryGetProperty("main", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            var deps = new List<string>();
            if (root.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array)
                foreach (var e in d.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.String) deps.Add(e.GetString()!);
            var entries = new List<BundleEntry>();
            long dataLength = total - dataStart;
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                throw new BundleFormatException("index has no asset list");
            foreach (var a in assets.EnumerateArray())
            {
                string? aname = a.TryGetProperty("name", out var an) && an.ValueKind == JsonValueKind.String ? an.GetString() : null;
                string? kindName = a.TryGetProperty("kind", out var ak) && ak.ValueKind == JsonValueKind.String ? ak.GetString() : null;
                if (string.IsNullOrEmpty(aname)) throw new BundleFormatException("asset without a name");
                if (!AssetKinds.TryParse(kindName, out var kind)) throw new BundleFormatException($"asset {aname} has unknown kind {kindName}");
                // Offset, stored and length have no fallback: a missing one, a non-number or a
                // fraction throws here and ends in one of the catch blocks below.
                long offset = a.GetProperty("offset").GetInt64();
                long stored = a.GetProperty("stored").GetInt64();
                long length = a.GetProperty("length").GetInt64();
                string compression = a.TryGetProperty("compression", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "none";
                if (compression is not ("none" or "brotli")) throw new BundleFormatException($"asset {aname} has unknown compression {compression}");
                bool compressed = compression == "brotli";
                // The stored length is compared with dataLength - offset because offset + stored
                // could overflow; testing the offset first keeps that difference from going
                // negative. With 100 data bytes and offset 60, up to 40 stored bytes pass. Length
                // must fit an int since ReadBytes allocates one array for it, and an uncompressed
                // entry is copied as it is, so both its lengths must agree.
                if (offset < 0 || stored < 0 || length < 0 || offset > dataLength || stored > dataLength - offset || length > int.MaxValue
                    || (!compressed && stored != length) || (compressed && length > MaxCompressedAssetLength))
                    throw new BundleFormatException($"asset {aname} lies outside the file");
                entries.Add(new BundleEntry { Name = aname, Kind = kind, Offset = offset, StoredLength = stored, Length = length, Compressed = compressed });
            }
            CheckLayout(entries);
            return new BundleArchive(name, scenes, main, deps, entries, dataStart, memory, file, path);
        }
        catch (JsonException ex) { throw new BundleFormatException("index is not valid JSON: " + ex.Message); }
        catch (InvalidOperationException ex) { throw new BundleFormatException("index is malformed: " + ex.Message); }
        catch (KeyNotFoundException ex) { throw new BundleFormatException("index is malformed: " + ex.Message); }
        catch (FormatException ex) { throw new BundleFormatException("index is malformed: " + ex.Message); }
    }

    /// <summary>Entries may not share stored bytes, and what the compressed ones expand to is bounded.</summary>
    static void CheckLayout(List<BundleEntry> entries)
    {
        // Counts growth only: 1,000 stored bytes that expand to 5,000 add 4,000. An entry whose
        // stored form is larger than its length adds 0, so it cannot make room for others.
        long inflated = 0;
        foreach (var e in entries)
            if (e.Compressed) inflated += Math.Max(0, e.Length - e.StoredLength);
        if (inflated > MaxInflatedBytes)
            throw new BundleFormatException($"its compressed assets would expand by {inflated} bytes, more than the {MaxInflatedBytes} a bundle may");
        // Empty entries occupy no bytes and are left out; the writer gives an empty asset the same
        // offset as the one after it.
        var stored = entries.FindAll(e => e.StoredLength > 0);
        // By offset, entries at the same offset in index order.
        stored.Sort((a, b) => a.Offset != b.Offset ? a.Offset.CompareTo(b.Offset) : entries.IndexOf(a).CompareTo(entries.IndexOf(b)));
        // Once sorted, comparing neighbours is enough to find any overlap. An entry at 0 with 100
        // bytes allows the next at 100 but not at 99; gaps are accepted.
        for (int i = 1; i < stored.Count; i++)
            if (stored[i].Offset < stored[i - 1].Offset + stored[i - 1].StoredLength)
                throw new BundleFormatException($"assets {stored[i - 1].Name} and {stored[i].Name} overlap in the file");
    }

    /// <summary>
    /// Returns the first match in index order, ignoring case, or null. Use FindAll when the kind
    /// matters, since one name can stand for several kinds.
    /// </summary>
    public BundleEntry? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Every entry of that name (letter case ignored), in index order.</summary>
    public IReadOnlyList<BundleEntry> FindAll(string name) => _allByName.TryGetValue(name, out var list) ? list : [];

    /// <summary>Reads an entry's bytes into a new array of exactly its length.</summary>
    public byte[] ReadBytes(BundleEntry entry)
    {
        // Applies to archives in memory too. The entry must come from this archive, because its
        // offset is used on this archive's data without a new range check.
        ObjectDisposedException.ThrowIf(IsClosed, this);
        var result = new byte[entry.Length];
        if (!entry.Compressed)
        {
            if (_memory != null)
                Buffer.BlockCopy(_memory, checked((int)(_dataStart + entry.Offset)), result, 0, result.Length);
            else
                ReadFully(_file!, result, _dataStart + entry.Offset);
            return result;
        }
        // Parse caps only the expanded length of a compressed entry; its stored length is bounded
        // by the file size alone, hence the checked cast.
        int storedLength = checked((int)entry.StoredLength);
        byte[]? rented = null;
        try
        {
            ReadOnlySpan<byte> source;
            if (_memory != null) source = _memory.AsSpan(checked((int)(_dataStart + entry.Offset)), storedLength);
            else
            {
                // The pool may hand out a longer array than asked for, so both uses below are cut
                // to storedLength. Bytes already in memory are decoded in place and need no
                // buffer.
                rented = System.Buffers.ArrayPool<byte>.Shared.Rent(storedLength);
                ReadFully(_file!, rented.AsSpan(0, storedLength), _dataStart + entry.Offset);
                source = rented.AsSpan(0, storedLength);
            }
            // The result array has the length the index declares. Data that expands further makes
            // the call return false, and data that falls short shows in written; both are refused.
            if (!BrotliDecoder.TryDecompress(source, result, out int written) || written != result.Length)
                throw new BundleFormatException($"asset {entry.Name} does not decompress to its length");
        }
        finally
        {
            // Runs on failure as well. The source span must not be used after this; the result is
            // a separate array and stays valid.
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
        return result;
    }

    public string ReadText(BundleEntry entry) => DecodeText(ReadBytes(entry));

    /// <summary>UTF-8 text without a leading byte-order mark.</summary>
    public static string DecodeText(byte[] bytes)
    {
        // GetString would keep a byte-order mark as a U+FEFF character at the start of the text.
        // Invalid UTF-8 does not throw; it decodes to replacement characters.
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// One read may deliver fewer bytes than asked for, so this continues where the last one ended:
    /// 60 of 100 bytes leads to a second read of 40 at offset + 60. A read of 0 means the end of
    /// the file, and without that test the loop would never end. An empty buffer reads nothing.
    /// </summary>
    static void ReadFully(SafeFileHandle handle, Span<byte> buffer, long offset)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer[done..], offset + done);
            if (n == 0) throw new BundleFormatException("bundle file is cut short");
            done += n;
        }
    }

    public void Dispose()
    {
        // Further calls do nothing. Entries and names remain available after closing; only reading
        // asset bytes is refused.
        if (IsClosed) return;
        IsClosed = true;
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>Writes a bundle file. The same inputs in the same order give the same bytes.</summary>
public sealed class BundleArchiveWriter
{
    /// <summary>Assets at least this large are stored as they are, so reading them costs one copy.</summary>
    public const int StoreAbove = 1 << 20;
    /// <summary>Smaller assets are stored as they are too; compression rarely pays below this.</summary>
    public const int CompressFrom = 512;

    /// <summary>
    /// Keeps references to the callers' arrays, so a change made to one before WriteTo ends up in
    /// the file. The order of Add calls is the order of the index and of the data.
    /// </summary>
    readonly List<(string Name, AssetKind Kind, byte[] Data, bool Compressible)> _assets = [];
    readonly HashSet<(string, AssetKind)> _names = new(new NameKindComparer());

    public string BundleName { get; set; } = "";
    public bool HasScenes { get; set; }
    public string? MainAsset { get; set; }
    public List<string> Dependencies { get; } = [];

    public void Add(string name, AssetKind kind, byte[] data, bool compressible = true)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("asset name is empty", nameof(name));
        // The set's Add both tests and records the pair. Equal names are allowed when the kinds
        // differ.
        if (!_names.Add((name, kind))) throw new ArgumentException($"two {AssetKinds.ToName(kind)} assets named {name}", nameof(name));
        _assets.Add((name, kind, data, compressible));
    }

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Works in three passes because each part depends on a later one: the header needs the index
    /// length, and the index needs every stored size. Nothing reaches the output until both are
    /// known. The output is left open, and the collected assets are not changed, so it can be
    /// called again.
    /// </summary>
    public void WriteTo(Stream output)
    {
        var stored = new List<(byte[] Bytes, bool Compressed)>(_assets.Count);
        foreach (var a in _assets)
        {
            byte[] bytes = a.Data;
            bool compressed = false;
            // Tries compression from 512 up to 1,048,575 bytes.
            if (a.Compressible && a.Data.Length >= CompressFrom && a.Data.Length < StoreAbove)
            {
                var packed = Compress(a.Data);
                // Keeps the packed form only when it is below nine tenths of the data: for 1,000
                // bytes, 899 is kept and 900 is not. This also covers Compress handing back its
                // input, which is then stored uncompressed.
                if (packed.Length < a.Data.Length * 9L / 10) { bytes = packed; compressed = true; }
            }
            stored.Add((bytes, compressed));
        }

        var indexBuffer = new MemoryStream();
        // Disposing the JSON writer flushes it into indexBuffer, so the buffer's length is final
        // only after this block.
        using (var w = new Utf8JsonWriter(indexBuffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", BundleArchive.FormatVersion);
            w.WriteString("name", BundleName);
            w.WriteBoolean("scenes", HasScenes);
            if (MainAsset != null) w.WriteString("main", MainAsset);
            w.WriteStartArray("dependencies");
            foreach (var d in Dependencies) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            // Running sum of the stored sizes: sizes 100, 0 and 50 give offsets 0, 100 and 100.
            // The loop that writes the data must keep the same order with no padding.
            long offset = 0;
            for (int i = 0; i < _assets.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", _assets[i].Name);
                w.WriteString("kind", AssetKinds.ToName(_assets[i].Kind));
                w.WriteNumber("offset", offset);
                w.WriteNumber("stored", stored[i].Bytes.Length);
                w.WriteNumber("length", _assets[i].Data.Length);
                w.WriteString("compression", stored[i].Compressed ? "brotli" : "none");
                w.WriteEndObject();
                offset += stored[i].Bytes.Length;
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }

        Span<byte> header = stackalloc byte[BundleArchive.HeaderSize];
        BundleArchive.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], BundleArchive.FormatVersion);
        // Written although it is zero, because stack memory has no guaranteed contents and equal
        // inputs must give equal bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)indexBuffer.Length);
        output.Write(header);
        // CopyTo starts at the current position, which is at the end after writing; without the
        // rewind no index would be copied.
        indexBuffer.Position = 0;
        indexBuffer.CopyTo(output);
        foreach (var s in stored) output.Write(s.Bytes);
    }

    /// <summary>
    /// Equality and hash must both ignore case, or the set would miss duplicates. "Icon" and "icon"
    /// clash within one kind, in line with the reader's lookups, which ignore case too.
    /// </summary>
    sealed class NameKindComparer : IEqualityComparer<(string, AssetKind)>
    {
        public bool Equals((string, AssetKind) a, (string, AssetKind) b) => a.Item2 == b.Item2 && string.Equals(a.Item1, b.Item1, StringComparison.OrdinalIgnoreCase);
        public int GetHashCode((string, AssetKind) v) => HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(v.Item1), v.Item2);
    }

    /// <summary>Bits needed for a length: a window no larger than the asset keeps decoding small assets cheap.</summary>
    static int BitLength(int n) => 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)Math.Max(1, n - 1));

    /// <summary>
    /// Returns the input array itself when the encoder fails, so the caller has to compare lengths
    /// to learn whether anything was gained.
    /// </summary>
    static byte[] Compress(byte[] data)
    {
        var buffer = new byte[BrotliEncoder.GetMaxCompressedLength(data.Length)];
        // The window is given as a power of two: 4,096 bytes give 12, while 512 bytes give 9,
        // which is raised to the minimum of 10. Assets from WriteTo stay below 1 MiB and so need
        // at most 20.
        if (!BrotliEncoder.TryCompress(data, buffer, out int written, quality: 11, window: Math.Clamp(BitLength(data.Length), 10, 22))) return data;
        return buffer.AsSpan(0, written).ToArray();
    }
}
