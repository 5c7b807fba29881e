/*
 * Carries calls from managed code to the Android activity and messages back, and captures part of
 * the screen. Outgoing calls meet in Activity, which yields null unless Ready holds, and the typed
 * wrappers turn that null into their own default. Incoming messages are gathered in contentMsg or
 * passed to the delegate stored for them. A capture must go through CaptureScreenshot, an Update
 * and the end of a frame before CaptureScreenshotSave writes anything; these steps share draw_tex,
 * drawFlag and draw_step. JavaBridge offers the outgoing half without a scene object and reads the
 * activity in its constructor.
 */
using System.Collections;
using System.Globalization;
using Client.Foundation;
using Client.Platform;
using Engine;
using Engine.Rendering;

namespace GameEngine.Utils
{
    /// <summary>
    /// Direct access to the current Android activity, on the scene object "DeviceObject": activity
    /// methods by name, the messages the Java side sends to that object, and an end-of-frame screen
    /// capture saved as PNG. Off Android, and before the start step has read the activity, every
    /// activity call answers its fixed default and calls nothing.
    /// </summary>
    public class JavaMrg : Behaviour
    {
        public delegate void EndTalkCallFunc();
        public delegate void EndPlayMusicCallFunc(string text);
        public delegate void JavaCallback(string text);

        /// <summary>
        /// Set by Init alone. It can still refer to a destroyed component, so getInstance tests
        /// IsAlive as well as null.
        /// </summary>
        public static JavaMrg? instance;

        static JavaMrg() => EngineLoop.ResetHandlers += ResetForTests;

        public JavaClass? jc;
        /// <summary>
        /// Null until Start has run on Android; Ready depends on it.
        /// </summary>
        public JavaObject? jo;
        /// <summary>
        /// Null until the first ShowMessage, which appends to it; endTalk empties it once its
        /// handler has returned.
        /// </summary>
        public string? contentMsg;
        public EndTalkCallFunc? endTalkCallFunc;
        public EndPlayMusicCallFunc? endPlayMusicCallFunc;
        public JavaCallback? sdkLuaListener;
        /// <summary>
        /// 2 means a capture is requested and waits for Update; 0 means none is waiting.
        /// </summary>
        public int drawFlag;
        public Texture2D? draw_tex;
        /// <summary>
        /// 0 after a request, 1 once Update has started the routine, 2 when the routine has
        /// finished. Saving is allowed only at 2.
        /// </summary>
        public int draw_step;
        public Rect rect;
        public string drawPath = "";

        public static JavaMrg getInstance()
        {
            // Creating the helper goes through Init, so the first call, or one after the component
            // was destroyed, also clears the recording folder.
            if (instance is null || !IsAlive(instance)) Init();
            return instance!;
        }

        /// <summary>Adds the helper to "DeviceObject" (which must exist) and clears the recording folder.</summary>
        public static void Init()
        {
            var device = SceneObject.Find("DeviceObject")
                ?? throw new InvalidOperationException("JavaMrg: the scene has no object named DeviceObject");
            // Adds a component on each call and points instance at the newest; getInstance calls
            // Init only when no live one is recorded.
            instance = device.AddComponent<JavaMrg>();
            clearAMRDir();
        }

        /// <summary>
        /// Deletes the folder "amr" under the temporary cache folder, without waiting. Nothing is deleted
        /// when the cache folder is unknown or the folder would not lie inside it.
        /// </summary>
        public static void clearAMRDir()
        {
            string cache = Host.Facts.TemporaryCachePath;
            if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
            {
                FoundationLog.Warning("clearAMRDir: no temporary cache folder, nothing deleted");
                return;
            }
            // Trailing separators go so that the prefix test below adds exactly one. For
            // "/data/cache/" the root is "/data/cache" and the folder "/data/cache/amr/".
            string root = Path.GetFullPath(cache).TrimEnd('/', '\\');
            string dir = Path.GetFullPath(root + "/amr/");
            // The separator belongs to the prefix: without it a sibling such as "/data/cache2"
            // would count as lying inside "/data/cache".
            if (!dir.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return;
            FileUtils.DeleteDir(dir, false);
        }

        /// <summary>
        /// The activity is read once and kept; no later step refreshes jo.
        /// </summary>
        protected internal override void Start()
        {
            if (Host.Facts.Kind != PlatformKind.Android) return;
            var side = JavaSide.Current;
            jc = side.FindClass(JavaSide.PlayerClass);
            jo = side.GetStatic(jc, "currentActivity");
        }

        bool Ready => Host.Facts.Kind == PlatformKind.Android && jo is not null;

        /// <summary>
        /// Null stands for "not Ready" as well as for a null result from the call, so callers
        /// cannot tell the two apart.
        /// </summary>
        object? Activity(string method, JavaType result, params JavaValue[] args) =>
            Ready ? JavaSide.Current.Call(jo!, method, result, args) : null;

        void Void(string method, params JavaValue[] args) => Activity(method, JavaType.Void, args);
        /// <summary>
        /// A result that is not a string also becomes "".
        /// </summary>
        string Text(string method, params JavaValue[] args) => Activity(method, JavaType.String, args) as string ?? "";

        /// <summary>
        /// A null array is sent as no arguments.
        /// </summary>
        public void Call(string methodName, object?[] para) => Void(methodName, Array.ConvertAll(para ?? [], JavaValue.Box));
        public void Call(string methodName) => Void(methodName);
        /// <summary>
        /// Goes through getInstance, not this object, so it uses the recorded helper's activity and
        /// may create that helper first.
        /// </summary>
        public void getWifiInfo() => getInstance().Void("getWifiInfo");
        public void showHalfKB(string[] args) => Void("showeditBox", Array.ConvertAll(args ?? [], JavaValue.Of));

        /// <summary>
        /// Calls the same Java method as showHalfKB, with eight strings: the content, then the
        /// seven numbers as invariant decimal text, so 20 is sent as "20".
        /// </summary>
        public void showHalfKBEx(string content, int maxlength, int posx, int posy, int size, int width, int height, int single)
        {
            static JavaValue D(int v) => JavaValue.Of(v.ToString(CultureInfo.InvariantCulture));
            Void("showeditBox", JavaValue.Of(content), D(maxlength), D(posx), D(posy), D(size), D(width), D(height), D(single));
        }

        /// <summary>
        /// Only the exact answer "Yes" counts as on. When not Ready the answer is "", which gives
        /// false, and the warning is logged all the same.
        /// </summary>
        public bool IsOpenRotationSetting()
        {
            string answer = Text("GetRotationSetting");
            bool on = answer == "Yes";
            FoundationLog.Warning(string.Format("系统是否开启了屏幕旋转：{0}，字符串：{1}", on ? "True" : "False", answer));
            return on;
        }

        public string GetCameraPath() => Text("getCameraPath");

        public void RefreshGalleryForFile(string filePath)
        {
            if (!string.IsNullOrEmpty(filePath)) Void("RefreshGalleryForFile", JavaValue.Of(filePath));
        }

        public void CopyStrToClipboard(string str) => Void("CopyTextToPhone", JavaValue.Of(str));
        public void InitWXAPI(string appID) => Void("InitWXAPI", JavaValue.Of(appID));
        public void ShareByWechatTxt(string text, int type) => Void("ShareByWechatTxt", JavaValue.Of(text), JavaValue.Of(type));
        public void ShareByWechat(string path) => Void("ShareByWechat", JavaValue.Of(path));

        public void ShareWebpageByWechat(string url, string title, string desc, string path, int type) =>
            Void("ShareWebpageByWechat", JavaValue.Of(url), JavaValue.Of(title), JavaValue.Of(desc), JavaValue.Of(path), JavaValue.Of(type));

        public void InitWBAPI(string appID) => Void("InitWBAPI", JavaValue.Of(appID));
        public void ShareByWeiBo(string path, string txt) => Void("ShareByWeiBo", JavaValue.Of(path), JavaValue.Of(txt));
        public bool getAppInstall(int type) => Activity("getAppInstall", JavaType.Boolean, JavaValue.Of(type)) as bool? ?? false;
        public void InitBugly(string appID, string appKey, bool isDebug) => Void("InitBugly", JavaValue.Of(appID), JavaValue.Of(appKey), JavaValue.Of(isDebug));
        public void registerPush(string accout, string tag) => Void("registerPush", JavaValue.Of(accout), JavaValue.Of(tag));
        public void setPushTag(string tag) => Void("setPushTag", JavaValue.Of(tag));
        public void deletePushTag(string tag) => Void("deletePushTag", JavaValue.Of(tag));
        public void unregisterPush() => Void("unregisterPush");
        public string getDeviceModel() => Text("getDeviceModel");
        public string getNetworkState() => Text("getNetworkState");
        public string getMacAddress() => Text("getMacAddress");
        /// <summary>
        /// Defaults to true, unlike getAppInstall, both when not Ready and when the answer is not a
        /// boolean.
        /// </summary>
        public bool canUseMicrophone() => Ready ? Activity("canUseMicrophone", JavaType.Boolean) as bool? ?? true : true;

        /// <summary>
        /// The type list is ignored when there are no arguments. If its length does not match the
        /// arguments, Java is not called and the result is "", the same as for a null answer.
        /// </summary>
        public string callJavaFunction(string funcName, string typeList, object?[] args)
        {
            if (!Ready) return "";
            if (args is null || args.Length == 0) return Text(funcName);
            return Converted(typeList, args) is { } values ? Text(funcName, values) : "";
        }

        public void callJavaFunctionVoid(string funcName, string typeList, object?[] args)
        {
            if (!Ready) return;
            if (args is null || args.Length == 0) { Void(funcName); return; }
            if (Converted(typeList, args) is { } values) Void(funcName, values);
        }

        /// <summary>The arguments converted by the comma-separated type list (pieces not trimmed; an unknown name gives a null).</summary>
        static JavaValue[]? Converted(string? typeList, object?[] args)
        {
            // Splitting "" gives one empty piece, so a missing type list with a single argument
            // passes the count check and sends a null object.
            string[] types = (typeList ?? "").Split(',');
            if (types.Length != args.Length)
            {
                // Both callers log this same text, so the entry does not show which of them was
                // used.
                FoundationLog.Error("callJavaFunctionVoid typeList Error");
                return null;
            }
            var values = new JavaValue[args.Length];
            for (int i = 0; i < args.Length; i++)
            {
                // A value that cannot be converted, such as "abc" for "int", throws to the caller
                // before Java is called. Null becomes false, 0 or "", and a double is rounded half
                // to even for "int": 2.5 gives 2, 3.5 gives 4. "float" is not converted here but
                // boxed as it came.
                values[i] = types[i] switch
                {
                    "bool" => JavaValue.Of(Convert.ToBoolean(args[i], CultureInfo.InvariantCulture)),
                    "int" => JavaValue.Of(Convert.ToInt32(args[i], CultureInfo.InvariantCulture)),
                    "float" => JavaValue.Box(args[i]),
                    "string" => JavaValue.Of(Convert.ToString(args[i], CultureInfo.InvariantCulture)),
                    _ => new JavaValue(JavaType.Object, null),
                };
            }
            return values;
        }

        public string getApkVerison() => "1.0.1";
        public string getUpdateVersion() => "0";
        public bool isUseSdk() => false;
        public string getSdkMode() => "1";
        public static bool isUpdateTest() => Global.isUpdateTest;
        public string getUrlListInfo() => "{}";
        public string getServerUrlListInfo() => "{}";
        public void saveUrlList(string key, string value, bool isWrite) { }
        public bool IsGMSymbols() => false;
        public void SetBuglyUserInfo(string info) { }
        public void SetBuglyBaseInfo(string channel, string version, string userTag, long delay) { }
        public void TestBuglyCrash() => throw new NullReferenceException("TestBuglyCrash");
        public string? getCurRecordMsg() => contentMsg;
        /// <summary>
        /// Holds one handler: a later call replaces it, and null removes it.
        /// </summary>
        public void setEndTalkFun(EndTalkCallFunc val) => endTalkCallFunc = val;
        public void setEndPlayMusicCallFunc(EndPlayMusicCallFunc val) => endPlayMusicCallFunc = val;
        public void setSdkLuaListener(JavaCallback callbackFunc) => sdkLuaListener = callbackFunc;
        public void UpdateBGSize() { }
        public void OnUpdateBGSize() { }
        public void CheckCharInputLength() { }

        // Messages the Java side sends to DeviceObject.
        public void ShowMessage(string text) => contentMsg += text;

        /// <summary>
        /// The handler runs before the text is cleared, so it can still read the message through
        /// getCurRecordMsg. With no handler the text stays, and the next ShowMessage adds to it.
        /// The parameter is not used.
        /// </summary>
        public void endTalk(string text)
        {
            if (endTalkCallFunc is null) return;
            endTalkCallFunc();
            contentMsg = "";
        }

        public void endPlayMusic(string text) => endPlayMusicCallFunc?.Invoke(text);
        public void onSdkCallback(string text) => sdkLuaListener?.Invoke(text);
        public void setWifiInfo(string text) { }
        public void OnInputClick(string text) { }
        public void talkVolume(string text) { }
        public void batteryChange(string text) { }
        public void networkChange(string text) { }
        public void showJavaLog(string text) { }
        public void CloseHalfKB(string text) { }
        public void UpdateHalfKB(string text) { }
        public void CanelInput(string text) { }
        public void RotateSetChangeCallBack(string text) { }

        /// <summary>Asks for the screen rectangle (y from the top) to be read into the texture at the end of a frame.</summary>
        public void CaptureScreenshot(Texture2D io_tex, int destx, int desty, int width, int height)
        {
            draw_tex = io_tex;
            // destx and desty choose the place on the screen, not in the texture, which is filled
            // from 0, 0.
            rect = new Rect(destx, desty, width, height);
            drawFlag = 2;
            // Blocks saving until the new capture has finished, even if an earlier one had.
            draw_step = 0;
        }

        /// <summary>Writes the finished capture as a PNG file; before a capture has finished it logs an error and writes nothing.</summary>
        public void CaptureScreenshotSave(string path)
        {
            if (draw_step != 2 || draw_tex is null || !IsAlive(draw_tex))
            {
                FoundationLog.Error("截图保存出错");
                return;
            }
            // Recorded before the write, so it names the last path tried even when writing throws.
            drawPath = path;
            File.WriteAllBytes(path, draw_tex.EncodeToPNG());
        }

        protected internal override void Update()
        {
            if (drawFlag != 2 || draw_tex is null) return;
            // Set before the routine starts, so it cannot overwrite the 2 the routine sets at its
            // end.
            draw_step = 1;
            StartRoutine(Capture(rect));
            // Clearing the flag makes one request start one routine; otherwise each later Update
            // would start another.
            drawFlag = 0;
        }

        IEnumerator Capture(Rect r)
        {
            yield return WaitEndOfFrame.Instance;
            float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
            int screenHeight = Host.ScreenSize().Height;
            // Flips y to count from the bottom and makes negative sizes positive. On a screen 1080
            // high, x 100, y 50, 200 by 300 becomes y 1080 - 350 = 730 with the same x and size; x
            // 300 with width -100 becomes x 200 with width 100.
            var source = new Rect(Math.Min(x0, x1), screenHeight - Math.Max(y0, y1), Math.Abs(x1 - x0), Math.Abs(y1 - y0));
            // The texture may have been destroyed during the wait. The step still becomes 2, which
            // is why CaptureScreenshotSave checks the texture again.
            if (draw_tex is { } tex && IsAlive(tex))
            {
                tex.ReadPixels(source, 0, 0);
                tex.Apply();
            }
            draw_step = 2;
        }

        /// <summary>
        /// Only forgets the reference; the component stays on its object, and the next getInstance
        /// adds a new one.
        /// </summary>
        internal static void ResetForTests() => instance = null;
    }

    /// <summary>A plain singleton with the same activity access; nothing in the client calls it.</summary>
    public sealed class JavaBridge
    {
        static JavaBridge? _instance;

        static JavaBridge() => EngineLoop.ResetHandlers += ResetForTests;
        public JavaClass? jc;
        public JavaObject? jo;

        /// <summary>
        /// Runs once per singleton, so if no activity is found here, calls keep giving their
        /// defaults until the singleton is reset.
        /// </summary>
        JavaBridge()
        {
            if (Host.Facts.Kind != PlatformKind.Android) return;
            var side = JavaSide.Current;
            jc = side.FindClass(JavaSide.PlayerClass);
            jo = side.GetStatic(jc, "currentActivity");
        }

        public static JavaBridge getInstance() => _instance ??= new JavaBridge();

        bool Ready => Host.Facts.Kind == PlatformKind.Android && jo is not null;

        /// <summary>
        /// Null arguments become an empty array, so the method is called without arguments.
        /// </summary>
        static JavaValue[] Box(object?[]? args) => args is null ? [] : Array.ConvertAll(args, JavaValue.Box);

        public void Call(string methodName, object?[] para) { if (Ready) JavaSide.Current.Call(jo!, methodName, JavaType.Void, Box(para)); }
        public void Call(string methodName) { if (Ready) JavaSide.Current.Call(jo!, methodName, JavaType.Void); }

        /// <summary>
        /// Takes no type list, unlike the JavaMrg method of the same name: each argument is boxed
        /// as it is.
        /// </summary>
        public string callJavaFunction(string funcName, object?[] args) =>
            Ready ? JavaSide.Current.Call(jo!, funcName, JavaType.String, Box(args)) as string ?? "" : "";

        public void callJavaFunctionVoid(string funcName, object?[] args)
        {
            if (Ready) JavaSide.Current.Call(jo!, funcName, JavaType.Void, Box(args));
        }

        internal static void ResetForTests() => _instance = null;
    }
}
