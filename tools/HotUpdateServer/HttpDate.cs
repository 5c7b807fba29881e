using System.Globalization;
using System.Text;

namespace HotUpdateServer;

/// <summary>The "Date" header line of the current second, made once a second and shared by every answer.</summary>
static class HttpDate
{
    sealed record Second(long Number, byte[] Line);

    static Second _current = new(-1, []);

    /// <summary>"Date: Sun, 27 Dec 2026 08:03:26 GMT\r\n" for now.</summary>
    public static ReadOnlySpan<byte> Line
    {
        get
        {
            DateTime now = DateTime.UtcNow;
            long number = now.Ticks / TimeSpan.TicksPerSecond;
            var current = Volatile.Read(ref _current);
            if (current.Number != number)
            {
                current = new Second(number, Encoding.ASCII.GetBytes("Date: " + now.ToString("R", CultureInfo.InvariantCulture) + "\r\n"));
                Volatile.Write(ref _current, current);
            }
            return current.Line;
        }
    }
}
