/*
 * Supplies the bytes of two 8-byte DES keys, one byte per call. The static settings take their
 * first values from environment variables, with built-in bytes as the fallback, and can be
 * replaced through their setters. Callers go through IDesKeySource: one implementation looks into
 * the settings on each call, so a replaced key takes effect at once, and the other calls the
 * exports of a native library.
 */
using System.Runtime.InteropServices;

namespace GameEngine.Utils
{
    /// <summary>The two 8-byte DES keys; a deployment sets them (or KORVO_DES_INDEX_KEY / KORVO_DES_RES_KEY as hex).</summary>
    public static class DesKeySettings
    {
        public static byte[] IndexKey { get; set; } = FromEnv("KORVO_DES_INDEX_KEY") ?? [0x4B, 0x6F, 0x72, 0x76, 0x6F, 0x49, 0x64, 0x78];
        public static byte[] ResKey { get; set; } = FromEnv("KORVO_DES_RES_KEY") ?? [0x4B, 0x6F, 0x72, 0x76, 0x6F, 0x52, 0x65, 0x73];

        /// <summary>
        /// Sixteen hex digits make the required 8 bytes. An unset variable, malformed hex or any
        /// other length gives null, so the ?? in the property initialisers falls through to the
        /// built-in bytes.
        /// </summary>
        static byte[]? FromEnv(string name)
        {
            var hex = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(hex)) return null;
            try
            {
                var bytes = Convert.FromHexString(hex);
                return bytes.Length == 8 ? bytes : null;
            }
            catch (FormatException)
            {
                return null;
            }
        }
    }

    internal interface IDesKeySource
    {
        int GetIndexKey(int index);
        int GetResKey(int index);
    }

    internal sealed class SettingsKeySource : IDesKeySource
    {
        public int GetIndexKey(int index) => Byte(DesKeySettings.IndexKey, index);
        public int GetResKey(int index) => Byte(DesKeySettings.ResKey, index);

        /// <summary>
        /// The length is checked on each read because the setters take an array of any size; a
        /// wrong length raises the same exception as a wrong index.
        /// </summary>
        static int Byte(byte[] key, int index) =>
            index is >= 0 and < 8 && key.Length == 8 ? key[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "key index is 0 to 7");
    }

    /// <summary>The native library "key" with its exports GetIndexKey and GetResKey; not-supported when absent.</summary>
    internal sealed unsafe class NativeKeySource : IDesKeySource
    {
        readonly delegate* unmanaged[Cdecl]<int, int> _index, _res;

        public NativeKeySource(string library = "key")
        {
            if (!NativeLibrary.TryLoad(library, out var handle))
                throw new NotSupportedException("native library '" + library + "' is not available");
            // A missing export leaves a null pointer, so construction still succeeds and only the
            // matching getter throws when it is called.
            _index = NativeLibrary.TryGetExport(handle, "GetIndexKey", out var a) ? (delegate* unmanaged[Cdecl]<int, int>)a : null;
            _res = NativeLibrary.TryGetExport(handle, "GetResKey", out var b) ? (delegate* unmanaged[Cdecl]<int, int>)b : null;
        }

        public int GetIndexKey(int index) => _index != null ? _index(index) : throw new NotSupportedException("export GetIndexKey is missing");
        public int GetResKey(int index) => _res != null ? _res(index) : throw new NotSupportedException("export GetResKey is missing");
    }
}
