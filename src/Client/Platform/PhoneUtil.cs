/*
 * Holds phone facts in static fields and answers a few phone queries, mixing three sources: the
 * engine's platform data, the activity reached through JavaMrg, and the local DNS resolver. The
 * engine facts are read once, when the class's static fields are initialised, and no method here
 * reads them again. GetNetWorkType and GetIPAddress return nothing and leave their result in a
 * field, so they must be called before that field is read. The battery and wifi readings work from
 * public fields that outside code has to set.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Client.Platform;
using Engine;

namespace GameEngine.Utils
{
    public enum ADDRESSFAM { IPv4 = 0, IPv6 = 1 }

    /// <summary>Phone facts captured once from the engine's system information, and a few phone queries.</summary>
    public class PhoneUtil
    {
        public static int processorFrequency = Engine.Platform.ProcessorFrequency;
        public static int processorCount = Engine.Platform.ProcessorCount;
        public static string processorType = Engine.Platform.ProcessorType;
        public static string operatingSystem = Engine.Platform.OperatingSystem;
        public static string graphicsDeviceName = Engine.Platform.GraphicsDeviceName;
        /// <summary>
        /// Plain number here; getDeviceModel appends the unit, so 4096 becomes "4096MB" in its
        /// text.
        /// </summary>
        public static int memorySize = Engine.Platform.SystemMemorySize;
        public static string device_id = Engine.Platform.DeviceUniqueIdentifier;
        public static string os_version = "2.3.4";
        public static string device = Engine.Platform.DeviceModel;
        public static string device_type = Engine.Platform.DeviceTypeName;
        /// <summary>
        /// Width, "*", height: a 960 by 640 screen gives "960*640". A later change of screen size
        /// does not reach this text.
        /// </summary>
        public static string screen = Host.ScreenSize().Width.ToString(CultureInfo.InvariantCulture) + "*" + Host.ScreenSize().Height.ToString(CultureInfo.InvariantCulture);
        public static string mno = "中国移动";
        /// <summary>
        /// Reads "WIFI" until GetNetWorkType or ReceiveNetWorkType replaces it.
        /// </summary>
        public static string nm = "WIFI";
        public static string ip = "";
        public static string mac_address = "";
        public static string processInfo = "";
        public static bool isInBackground;
        public static int Battery;
        public static string? WifiName;
        /// <summary>
        /// GetPhoneWifiValue tests its ranges from the strongest down, so their order matters: -75
        /// fails -50 and -70, then meets -80 and gives 3. The initial 0 is not above 0 and meets
        /// the -50 test, giving 5.
        /// </summary>
        public static int WifiStrength;
        public static int WifiSpeed;

        public static void Vibrate() { }
        // spelled so by the script interface
        public static void DonotSleep() => Screen.SleepTimeout = -1;

        /// <summary>The activity's model, then processor, graphics device and memory, joined by "#".</summary>
        public static string getDeviceModel() =>
            JavaMrg.getInstance().getDeviceModel() + "#" + processorType + "#" + graphicsDeviceName + "#" +
            memorySize.ToString(CultureInfo.InvariantCulture) + "MB";

        public static void CopyTextToPhone(string text) { }
        public static void GetOSVersion() { }
        public static void GetAppVersion() { }
        public static void GetSpeechInitState() { }
        public static void ReceiveAppVersion(string str) { }
        public static void GetOperator() { }

        /// <summary>
        /// Any reachability other than the two named ones falls to "NONE".
        /// </summary>
        public static void GetNetWorkType() => nm = Engine.Platform.InternetReachability switch
        {
            NetworkReachability.ViaLocalArea => "WIFI",
            NetworkReachability.ViaCarrier => "3G",
            _ => "NONE",
        };

        /// <summary>
        /// Widens the stored integer to float and does not query the device.
        /// </summary>
        public static float GetBattery() => Battery;

        /// <summary>Signal level 0 to 5 from <see cref="WifiStrength"/> in dBm (no range gives 1).</summary>
        public static int GetPhoneWifiValue() => WifiStrength switch
        {
            > 0 => 0,
            >= -50 => 5,
            >= -70 => 4,
            >= -80 => 3,
            >= -100 => 2,
            _ => 0,
        };

        // spelled so by the script interface
        public static int GetSingelValue() => 2;
        /// <summary>
        /// Stores the text unchecked, so it need not be one of GetNetWorkType's three words.
        /// </summary>
        public static void ReceiveNetWorkType(string str) => nm = str;

        /// <summary>Resolves the local host name to its first address into <see cref="ip"/>; any failure leaves "".</summary>
        public static void GetIPAddress()
        {
            // Cleared first so that the early return, or an empty address list, cannot leave the
            // address of an earlier call.
            ip = "";
            try
            {
                string host = Dns.GetHostName();
                if (string.IsNullOrEmpty(host)) return;
                // Blocks the calling thread until the resolver answers.
                IPAddress[] list = Dns.GetHostAddresses(host);
                // Takes the resolver's own order, so the text may be an IPv6 address.
                if (list.Length > 0) ip = list[0].ToString();
            }
            catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException) { ip = ""; }
        }

        public static string GetIP(ADDRESSFAM Addfam) => "";

        /// <summary>The MAC address from the activity, kept once known; "none" (and asked again next time) while it is empty.</summary>
        public static string GetMacAddressByNetworkInformation()
        {
            if (!string.IsNullOrEmpty(mac_address)) return mac_address;
            string answer = JavaMrg.getInstance().getMacAddress();
            if (string.IsNullOrEmpty(answer)) return "none";
            // Only a non-empty answer is stored; "none" never enters the field, which keeps the
            // next call asking.
            return mac_address = answer;
        }

        public static string getNetworkState()
        {
            // Asked afresh on each call, without reading or changing nm.
            string answer = JavaMrg.getInstance().getNetworkState();
            return string.IsNullOrEmpty(answer) ? "none" : answer;
        }

        public static void StartPopMessage(int waitVigourTime, bool[] setMsgs) { }
        public static void GetProcessInfo() { }
        public static void bugAlert(string bugMsg) { }
        public static void restartGame() { }
        public static void StartTalk() { }
        public static void StopTalk() { }
        public static void EndTalk(string str) { }
        public static void PlayTalk(string talkpath) { }
        // "valume": spelled so by the script interface
        public static void SetVolume(float valume) { }
    }
}
