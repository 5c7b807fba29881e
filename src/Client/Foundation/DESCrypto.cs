using System.Security.Cryptography;
using System.Text;

namespace GameEngine.Utils
{
    /// <summary>
    /// DES in CBC mode with PKCS#7 padding, the key doubling as the IV. The two built-in keys come
    /// from <see cref="DesKeySettings"/>; the native "key" library is used only when one is installed.
    /// </summary>
    public static class DESCrypto
    {
        /// <summary>Where the key bytes come from; the settings by default.</summary>
        internal static IDesKeySource KeySource { get; set; } = new SettingsKeySource();

        public static int GetIndexKey(int index) => KeySource.GetIndexKey(index);
        public static int GetResKey(int index) => KeySource.GetResKey(index);

        public static byte[] GetIndexNumber() => Enumerable.Range(0, 8).Select(i => (byte)GetIndexKey(i)).ToArray();
        public static byte[] GetResNumber() => Enumerable.Range(0, 8).Select(i => (byte)GetResKey(i)).ToArray();

        public static byte[] Encrypt(byte[] data, byte[] key)
        {
            using var des = DES.Create();
            des.Key = key;
            return des.EncryptCbc(data, key, PaddingMode.PKCS7);
        }

        public static byte[] Decrypt(byte[] data, byte[] key)
        {
            using var des = DES.Create();
            des.Key = key;
            return des.DecryptCbc(data, key, PaddingMode.PKCS7);
        }

        /// <summary>A new random DES key, its 8 bytes decoded as ASCII text.</summary>
        public static string GenerateKey()
        {
            using var des = DES.Create();
            des.GenerateKey();
            return Encoding.ASCII.GetString(des.Key);
        }
    }
}
