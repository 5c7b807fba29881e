using Client.Platform;

namespace Client.Platform
{
    /// <summary>
    /// The phone side of the platform services as this build sees it: every call is recorded with its
    /// arguments (there is no phone runtime on the desktop).
    /// </summary>
    public static class PhoneBridge
    {
        static readonly List<(string Method, object?[] Args)> _calls = new();

        public static IReadOnlyList<(string Method, object?[] Args)> Calls
        {
            get { lock (_calls) return _calls.ToArray(); }
        }

        public static void Call(string method, params object?[] args)
        {
            lock (_calls) _calls.Add((method, args));
        }

        internal static void ResetForTests()
        {
            lock (_calls) _calls.Clear();
        }
    }
}

namespace vexatrax
{
    /// <summary>The publisher SDK's start record.</summary>
    public class VexaUProject
    {
        public string? traxProductId;
        public string? traxProductKey;
    }

    /// <summary>The publisher SDK's facade.</summary>
    public class VexaTRAX
    {
        static VexaTRAX? _instance;

        public static VexaTRAX getInstance() => _instance ??= new VexaTRAX();

        public void initWithVexaTRAX(VexaUProject project) => VexaTRAXImp.getInstance().initWithVexaTRAX(project);
    }

    /// <summary>The publisher SDK's implementation: hands the start record to the phone side.</summary>
    public class VexaTRAXImp
    {
        static VexaTRAXImp? _instance;

        public static VexaTRAXImp getInstance() => _instance ??= new VexaTRAXImp();

        /// <summary>Writes the product id (never the key) to the console and asks the phone side to start the SDK.</summary>
        public void initWithVexaTRAX(VexaUProject project)
        {
            Host.ConsoleLog(" ===========> traxProductId :" + (project.traxProductId ?? "") + " <=========");
            PhoneBridge.Call("requestTraxInit", project.traxProductId, project.traxProductKey);
        }
    }
}
