-- Sound and pictures of the demo: every UI click plays a short sound through the sound manager, the town
-- plays a music loop, and the town bar shows a small looping video (files from the packaged resources).
AudioVideoDemo = AudioVideoDemo or {}

local log = SimpleLogger.Instance

local function soundManager()
  local sound = Korvo.LuaHelper.GetSoundManager()
  if sound ~= nil and sound.audio == nil then
    -- The music plays on an audio source of the manager's own object.
    sound.audio = sound.SceneObject:AddComponent(Engine.AudioSource)
  end
  return sound
end

-- Button clicks ask for their sound here; each plays the click once.
function AudioVideoDemo.PlayClick(name)
  local sound = soundManager()
  if sound == nil then return end
  local clip = sound:LoadAudioClip((name ~= nil and name ~= "") and name or "Sound/click")
  if clip ~= nil then sound:Play(clip, sound.SceneObject.Transform.Position, 0.8) end
end

function AudioVideoDemo.Start()
  UiWidgets.UIEventListener.onPlayBtnSound = UiWidgets.UIEventListener.SounEventDelegate(AudioVideoDemo.PlayClick)
  -- The click route is one setting of the host's: clear it when the game goes, so that no click calls into
  -- a script state that is closed.
  if Game ~= nil and not AudioVideoDemo.clearsOnDestroy then
    AudioVideoDemo.clearsOnDestroy = true
    local gameDestroy = Game.OnDestroy
    Game.OnDestroy = function(...)
      UiWidgets.UIEventListener.onPlayBtnSound = nil
      if gameDestroy ~= nil then return gameDestroy(...) end
    end
  end
end

function AudioVideoDemo.Music()
  local sound = soundManager()
  if sound ~= nil and sound:CanPlayBackSound() then
    sound:PlayBacksound("Sound/townloop", true)
    log:Info("[Sound] town music " .. tostring(sound.audio.Clip ~= nil and sound.audio.Clip.Name or "missing"))
  end
end

-- The bar's "Video" node carries a raw image and a video player; the picture shows once it is prepared.
function AudioVideoDemo.Video(bar)
  local node = bar.Transform:Find("Video")
  if node == nil then return end
  local player = node.SceneObject:GetComponent(Engine.Media.VideoPlayer)
  local image = node.SceneObject:GetComponent(Engine.UI.RawImage)
  player.Url = Engine.Platform.ApplicationDataPath .. "/Resources/Video/town.mp4"
  local utils = node.SceneObject:AddComponent(VideoPlayerUtils)
  utils:SetPrepareCompleted(VideoPlayerUtils.PrepareCompletedFun(function()
    image.Texture = player.Texture
    log:Info(string.format("[Video] town.mp4: %d frames, %d ms", utils:GetFrameCount(), utils:GetTotalTime()))
  end))
  player:Play()
end

return AudioVideoDemo
