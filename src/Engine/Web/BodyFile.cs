using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Engine.Web;

/// <summary>
/// A response body written to its file and hashed as it arrives, by a task of its own that follows the
/// transfer's receive loop: the network never waits for the disk or the digest, and each byte is written and
/// hashed once, in the order it came. The file is made with one open, the claimed length set aside up front,
/// and closed without a flush of its own: it is complete for any later reader once the digest is handed back.
/// </summary>
internal sealed class BodyFile
{
    /// <summary>The size of the pieces the receive loop fills and hands over.</summary>
    internal const int PieceSize = 1 << 16;
    /// <summary>Pieces waiting for the disk at most (4 MiB); past that the receive loop waits for the writer.</summary>
    const int Backlog = 64;

    readonly Channel<(byte[] Piece, int Count)> _pieces =
        Channel.CreateBounded<(byte[] Piece, int Count)>(new BoundedChannelOptions(Backlog) { SingleReader = true, SingleWriter = true });
    readonly Task<string> _written;

    public string Path { get; }

    /// <param name="path">The file; its folder is made when missing, and a file already there is replaced.</param>
    /// <param name="claimed">The claimed length (set aside up front when above 0).</param>
    /// <param name="failed">Told the failure text when the file cannot be written, so the transfer stops at once.</param>
    public BodyFile(string path, long claimed, Action<string> failed)
    {
        Path = path;
        _written = Task.Run(() => WriteAsync(claimed, failed));
    }

    /// <summary>A piece to fill; it goes back to the pool once written (or with <see cref="Return"/> when not handed over).</summary>
    public static byte[] Rent() => ArrayPool<byte>.Shared.Rent(PieceSize);

    public static void Return(byte[] piece) => ArrayPool<byte>.Shared.Return(piece);

    /// <summary>Hands over the first <paramref name="count"/> bytes of a piece; waits while the writer is a full backlog behind.</summary>
    public ValueTask AddAsync(byte[] piece, int count, CancellationToken token) => _pieces.Writer.WriteAsync((piece, count), token);

    /// <summary>The body is whole: its lower-case hexadecimal MD5 once the last piece is written; throws what writing threw.</summary>
    public Task<string> EndAsync()
    {
        _pieces.Writer.TryComplete();
        return _written;
    }

    /// <summary>The body did not arrive whole: the writer stops and the file goes.</summary>
    public async Task DiscardAsync()
    {
        _pieces.Writer.TryComplete();
        try { await _written.ConfigureAwait(false); }
        catch (Exception) { /* the transfer has already failed; its error says why */ }
        while (_pieces.Reader.TryRead(out var left)) Return(left.Piece);
        try { File.Delete(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    async Task<string> WriteAsync(long claimed, Action<string> failed)
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = new FileStream(Path, new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.Read,
                BufferSize = 0,
                PreallocationSize = Math.Max(0, claimed),
            });
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long written = 0;
            await foreach (var (piece, count) in _pieces.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    file.Write(piece, 0, count);
                    md5.AppendData(piece, 0, count);
                    written += count;
                }
                finally
                {
                    Return(piece);
                }
            }
            // A body shorter than the room set aside (a decoded one, say) must not keep the rest.
            if (file.Length != written) file.SetLength(written);
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string message = "cannot write " + Path + ": " + e.Message;
            failed(message);
            _pieces.Writer.TryComplete();
            throw new IOException(message, e);
        }
    }
}
