/*
 * Computes MD5 digests as text and draws repeatable pseudo-random numbers. The overloads of
 * MD5Hash.Get do the hashing, Verify compares against their result, and the PluginUtil helpers add
 * their own handling of encoding and errors. RandomUtils keeps its seed and counter in static
 * fields, so all callers share one sequence; InitSeed restarts it.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Platform;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits.</summary>
public static class MD5Hash
{
    /// <summary>
    /// Uses the host's default encoding, whereas PluginUtil.md5 always uses UTF-8, so the two can
    /// differ for the same text.
    /// </summary>
    public static string Get(string text) => Get(Host.DefaultEncoding.GetBytes(text));
    public static string Get(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
    /// <summary>The digest of the stream from its position to its end.</summary>
    public static string Get(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));

    public static bool Verify(string text, string hash) => Get(text).Equals(hash, StringComparison.OrdinalIgnoreCase);
    public static bool Verify(byte[] bytes, string hash) => Get(bytes).Equals(hash, StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// The stream is read to its end and not rewound, so a second check on it needs its position
    /// reset first. Letter case in the hash is ignored.
    /// </summary>
    public static bool Verify(Stream stream, string hash) => Get(stream).Equals(hash, StringComparison.OrdinalIgnoreCase);
}

public static partial class PluginUtil
{
    /// <summary>The digest of the text's UTF-8 bytes.</summary>
    public static string md5(string text) => MD5Hash.Get(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Any failure to open or read the file is rethrown as an IOException with the first exception
    /// inside it.
    /// </summary>
    public static string md5file(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            return MD5Hash.Get(fs);
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The digest of the bytes; "" with a console error when it cannot be formed.</summary>
    public static string md5Bytes(byte[]? bytes)
    {
        try
        {
            // Thrown inside the try on purpose of control flow: null bytes end in the catch below
            // and give "" instead of an exception.
            ArgumentNullException.ThrowIfNull(bytes);
            return MD5Hash.Get(bytes);
        }
        catch (Exception e)
        {
            Host.ConsoleError("md5Bytes() fail, error:" + e.Message);
            return "";
        }
    }
}

namespace GameEngine.Utils
{
    /// <summary>A deterministic random source over a fixed pool of 200 numbers.</summary>
    public class RandomUtils
    {
        static int _randomSeed;
        static int _pri_uid;

        /// <summary>
        /// The order of the entries decides every sequence, and the length must stay equal to the
        /// 200 used in GetRandom.
        /// </summary>
        static readonly int[] RAND_POOL =
        {
            52, 19, 83, 84, 151, 121, 123, 53, 69, 102, 86, 68, 31, 119, 99, 131, 77, 89, 117, 10,
            72, 34, 55, 93, 185, 181, 184, 49, 110, 132, 159, 8, 160, 38, 154, 191, 32, 44, 118, 163,
            26, 199, 4, 137, 105, 169, 103, 188, 66, 46, 114, 58, 35, 6, 100, 143, 194, 152, 189, 180,
            74, 104, 106, 146, 50, 168, 12, 64, 15, 108, 200, 157, 161, 142, 175, 149, 178, 63, 164, 120,
            165, 140, 144, 150, 174, 22, 122, 124, 24, 7, 13, 136, 70, 9, 145, 85, 29, 198, 129, 125,
            14, 87, 37, 112, 90, 16, 186, 138, 23, 192, 56, 153, 147, 127, 43, 183, 172, 107, 130, 133,
            41, 109, 92, 128, 79, 59, 197, 162, 1, 139, 73, 81, 182, 167, 54, 158, 91, 18, 51, 30,
            21, 48, 96, 61, 42, 2, 134, 113, 3, 82, 148, 141, 33, 187, 28, 65, 45, 179, 177, 62,
            155, 176, 126, 196, 111, 76, 75, 78, 166, 88, 17, 97, 67, 156, 25, 95, 171, 190, 94, 60,
            101, 71, 57, 40, 116, 193, 11, 135, 170, 5, 20, 47, 173, 195, 80, 36, 98, 115, 39, 27,
        };

        internal static IReadOnlyList<int> Pool => RAND_POOL;

        public static void InitSeed(int seed)
        {
            // The seed must be stored first, because InitState derives the counter from it.
            _randomSeed = seed;
            InitState();
        }

        public static void InitState() => _pri_uid = _randomSeed % 7;

        /// <summary>The pool entry at (uid + random_type + seed) mod 200; a negative sum is an index error.</summary>
        public static int GetRandom(int uid, int random_type = 0) => RAND_POOL[(uid + random_type + _randomSeed) % 200];

        /// <summary>
        /// The counter advances before the lookup. After InitSeed(10) it starts at 10 % 7 = 3,
        /// becomes 4, and index (4 + 0 + 10) % 200 = 14 gives 99.
        /// </summary>
        public static int GetRandomInt()
        {
            _pri_uid++;
            return GetRandom(_pri_uid, 0);
        }

        /// <summary>
        /// Takes one step of the same sequence and divides by 100, so results can exceed 1: the
        /// entry 200 gives 2.
        /// </summary>
        public static float GetRandom() => GetRandomInt() / 100f;
    }
}
