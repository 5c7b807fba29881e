using Engine;

namespace GameEngine.LoadSys
{
    /// <summary>The loader's tunables; the scripts may read and change them, and a change counts at the next read.</summary>
    public class LoadSysConf
    {
        /// <summary>Extra attempts per task: a task gets this many plus one.</summary>
        public static int LoadRetryCount = 1;

        /// <summary>Most loads running at once.</summary>
        public static int LoaderCount = 10;

        /// <summary>Added to a cache entry's life-time bookkeeping at each touch.</summary>
        public static float CacheLifeTime = 10f;

        public static float OutOfDateCaches_DisposeAllTimeInterval = CacheLifeTime * 4;
        public static int OutOfDateCaches_DisposeCountInABatch = 5;
        public static float OutOfDateCaches_DisposeABatchTimeInterval = 3f;

        internal static void ResetForTests()
        {
            LoadRetryCount = 1;
            LoaderCount = 10;
            CacheLifeTime = 10f;
            OutOfDateCaches_DisposeAllTimeInterval = CacheLifeTime * 4;
            OutOfDateCaches_DisposeCountInABatch = 5;
            OutOfDateCaches_DisposeABatchTimeInterval = 3f;
        }
    }

    /// <summary>The loader's colour-tagged debug lines (silent unless <see cref="_isDebug"/> is set) and small helpers.</summary>
    public static class LoadSysUtils
    {
        [Flags]
        public enum LoadSysSrc
        {
            ResMgr = 1,
            Loader = 2,
            LoaderMgr = 4,
            LoadResult = 8,
            CachePool = 16,
            CachePool_Dispose = 32,
            CachePool_ListCaches = 64,
        }

        public static bool _isDebug;
        static int _showLogMask = -1;
        static int _showLogErrorMask = -1;

        public static int showLogMask => _showLogMask == -1 ? 0 : _showLogMask;

        public static int showLogErrorMask => _showLogErrorMask == -1 ? 127 : _showLogErrorMask;

        public static LoadPriority ToLowerPriority(LoadPriority p1, LoadPriority p2) => p1 < p2 ? p1 : p2;

        public static string ToColorStr(LoadSysSrc src) => src switch
        {
            LoadSysSrc.ResMgr => "#00ff00",
            LoadSysSrc.Loader => "#ffff00",
            LoadSysSrc.LoaderMgr => "#00ffff",
            LoadSysSrc.LoadResult => "#8b4513",
            LoadSysSrc.CachePool => "#ff0088",
            LoadSysSrc.CachePool_Dispose => "#ff0000",
            LoadSysSrc.CachePool_ListCaches => "#ff0033",
            _ => "#ff00ff",
        };

        /// <summary>The text with its placeholders filled from <paramref name="argv"/>; the formatting error's text when they do not match.</summary>
        public static string LoggerStringFormat(object? message, object?[]? argv)
        {
            var text = message?.ToString() ?? "";
            if (argv == null || argv.Length == 0) return text;
            try
            {
                return string.Format(text, argv);
            }
            catch (FormatException e)
            {
                return e.Message;
            }
        }

        public static void DebugLog(object? msg, LoadSysSrc src, params object?[]? argv)
        {
            if (_isDebug) EngineConsole.Log(Line(msg, src, argv));
        }

        public static void DebugLogWarning(object? msg, LoadSysSrc src, params object?[]? argv)
        {
            if (_isDebug) EngineConsole.LogWarning(Line(msg, src, argv));
        }

        public static void DebugLogError(object? msg, LoadSysSrc src, params object?[]? argv)
        {
            if (_isDebug) EngineConsole.LogError(Line(msg, src, argv));
        }

        static string Line(object? msg, LoadSysSrc src, object?[]? argv) =>
            " [INFO]: " + LoggerStringFormat(string.Format("<color={0}>{1}</color>", ToColorStr(src), msg), argv);

        internal static void ResetForTests()
        {
            _isDebug = false;
            _showLogMask = -1;
            _showLogErrorMask = -1;
        }
    }

    /// <summary>The two key sets the cache consults: resident entries never wait for release; gc-load keys may load during a release pass.</summary>
    public static class PoolSysConf
    {
        static Dictionary<object, bool>? _residentCacheKeyDict;
        static Dictionary<object, bool>? _gcLoadKeyDict;

        public static Dictionary<object, bool> residentCacheKeyDict => _residentCacheKeyDict ??= new();

        public static Dictionary<object, bool> gcLoadKeyDict => _gcLoadKeyDict ??= new();

        internal static void ResetForTests()
        {
            _residentCacheKeyDict = null;
            _gcLoadKeyDict = null;
        }
    }

    public static class GameCommPaths
    {
        public static string ShaderListFilePath = "shader/shaderlist.assetbundle";
        public static string ABDepListFilePath = "";
    }
}

namespace GameEngine
{
    /// <summary>One registry record: a resource type and id with its path.</summary>
    public class ResData
    {
        public int id;
        public int type;
        public int subType;
        public string resPath = "";
    }

    /// <summary>A registry, filled and read by the scripts, from a resource type and id to a path.</summary>
    public class ResConfig
    {
        static Dictionary<int, Dictionary<int, ResData>> _data = new();

        public static void AddResData(int type, int id, string resPath, int subType = 0)
        {
            if (!_data.TryGetValue(type, out var byId)) _data[type] = byId = new();
            byId[id] = new ResData { type = type, id = id, resPath = resPath, subType = subType };
        }

        public static string GetResPath(int type, int id) => GetResData(type, id)?.resPath ?? "";

        public static ResData? GetResData(int type, int id) =>
            _data.TryGetValue(type, out var byId) && byId.TryGetValue(id, out var d) ? d : null;

        internal static void ResetForTests() => _data = new();
    }
}
