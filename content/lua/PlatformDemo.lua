-- What the platform side offers the scripts on this build: the device facts, and the publisher
-- SDK's answers arriving as SDK events.
PlatformDemo = PlatformDemo or {}

local log = SimpleLogger.Instance

function PlatformDemo.OnLogin(ok, info, msg)
  log:Info(string.format("[Platform] login %s uid=%s (%s)", tostring(ok), tostring(info and info.uid), tostring(msg)))
end

function PlatformDemo.Start()
  local device = GameEngine.Utils.DeviceInfo
  log:Info(string.format("[Platform] device %s: %s, language %s, network %d, battery %d", device.UUID, device.GetSystemModel(),
    device.GetSystemLanguage(), device.GetNetWorkState(), device.GetBattery()))
  SDKEvent.OnLoginFinished = SDKEvent.OnLoginFinished + PlatformDemo.OnLogin
end
