using System.Net.Sockets;

namespace Korvo;

/// <summary>The one asynchronous write of the game connections and the log channel.</summary>
internal static class SocketWrites
{
    /// <summary>
    /// Starts writing the bytes. A socket closed meanwhile logs "client.connected----->>false", a write
    /// that fails to complete "OnWrite--->>>" and its message; nothing else follows either.
    /// </summary>
    public static void Start(Socket socket, byte[] bytes, Action<string> log)
    {
        ValueTask<int> pending;
        try
        {
            pending = socket.SendAsync(bytes.AsMemory(), SocketFlags.None);
        }
        catch (ObjectDisposedException)
        {
            log("client.connected----->>false");
            return;
        }
        if (!pending.IsCompletedSuccessfully) _ = Complete(pending, log);
    }

    private static async Task Complete(ValueTask<int> pending, Action<string> log)
    {
        try
        {
            await pending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log("OnWrite--->>>" + e.Message);
        }
    }
}
