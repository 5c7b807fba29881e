/*
 * Fetches a picture as a coroutine that the caller must keep stepping, because it polls the loader
 * once per pass. DownloadFile makes a new loader for each attempt, then either retries or hands
 * over the texture and stops. Earlier failures are not reported: only the last attempt calls the
 * failure callback. A reset of the engine loop drops the shared instance, and the next access
 * creates another.
 */
using System.Collections;
using Engine;
using Engine.Content;
using Engine.Web;

namespace GameEngine.Utils
{
    /// <summary>
    /// Loads a picture from a URL with up to three attempts, a stall limit, and an optional random
    /// version query that defeats caches.
    /// </summary>
    public class Downloader
    {
        public delegate void OnDownloaded(EngineObject? text);
        public delegate void OnDownloadFailed(string url, string? err_str);
        public delegate void OnDownloadProgress(float progress);

        public const int MAX_RETRYTIME = 3;

        static Downloader? _instance;
        static readonly DateTime _startDT = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

        /// <summary>Seconds an attempt may go without any progress.</summary>
        public float timeOutLimit = 3;
        public string suffix = "";

        static Downloader() => EngineLoop.ResetHandlers += () => _instance = null;

        public static Downloader instance => _instance ??= new Downloader();

        /// <summary>Milliseconds from 1970-01-01 00:00 (local time) to now (local time).</summary>
        public static double GenTotalMillseconds() => (DateTime.Now - _startDT).TotalMilliseconds;

        /// <summary>The address of one attempt: the URL escaped, then "?v=" with the time and six random digits.</summary>
        internal static string Address(string url, bool isAppendRandomVer)
        {
            // Without the version query the URL is used exactly as given, with no escaping.
            if (!isAppendRandomVer) return url;
            return EscapeUri(url) + string.Format("?v={0:F0}{1:F0}", GenTotalMillseconds(), (double)Random.Shared.Next(100000, 1000000));
        }

        /// <summary>Percent-encodes what a URI may not hold (spaces, controls, non-ASCII, and &lt;&gt;"{}|\^`); the rest stays.</summary>
        internal static string EscapeUri(string url)
        {
            var sb = new System.Text.StringBuilder(url.Length);
            foreach (byte b in System.Text.Encoding.UTF8.GetBytes(url))
            {
                // Works on UTF-8 bytes, so "é" becomes %C3%A9 and a space %20. "%" itself passes
                // through, which keeps an already escaped URL from being escaped twice.
                if (b <= 0x20 || b >= 0x7F || "<>\"{}|\\^`".IndexOf((char)b) >= 0) sb.Append('%').Append(b.ToString("X2"));
                else sb.Append((char)b);
            }
            return sb.ToString();
        }

        public IEnumerator DownloadFile(string url, bool isAppendRandomVer, OnDownloaded? onDownloaded,
            OnDownloadFailed? onDownloadFailed, OnDownloadProgress? onDownloadProgress)
        {
            for (int attempt = 0; attempt < MAX_RETRYTIME; attempt++)
            {
                int dot = url.LastIndexOf('.');
                // Gives "png" for "a/b.png" and the whole URL when it has no dot; taken before the
                // version query is added.
                suffix = dot < 0 ? url : url[(dot + 1)..];
                string address = Address(url, isAppendRandomVer);
                var loader = new UrlLoader(address);
                float start = Time.RealtimeSinceStartup;
                bool stalled = false;
                while (!loader.IsDone)
                {
                    onDownloadProgress?.Invoke(loader.Progress * 100f);
                    // The limit applies only while progress is still zero; after that the loop
                    // waits until the loader is done.
                    if (loader.Progress <= 0f && Time.RealtimeSinceStartup - start >= timeOutLimit)
                    {
                        stalled = true;
                        break;
                    }
                    yield return null;
                }
                if (stalled)
                {
                    loader.Dispose();
                    // A stall is reported with a null error, a loader failure with its text; both
                    // pass the attempt's address, version query included.
                    if (attempt == MAX_RETRYTIME - 1) onDownloadFailed?.Invoke(address, null);
                    continue;
                }
                string? error = loader.Error;
                onDownloadProgress?.Invoke(error == null ? 100f : 0f);
                if (error != null)
                {
                    loader.Dispose();
                    if (attempt == MAX_RETRYTIME - 1) onDownloadFailed?.Invoke(address, error);
                    continue;
                }
                // The callback runs before the bundle is unloaded and the loader disposed, so it
                // receives the texture while both still exist.
                onDownloaded?.Invoke(loader.Texture);
                if (suffix == "assetbundle" && loader.Bundle is { } bundle) bundle.Unload(false);
                loader.Dispose();
                break;
            }
            yield return true;
        }
    }
}
