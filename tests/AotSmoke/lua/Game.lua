-- Touches what scripts reach through reflection or through code made at run time, so that the native
-- executable, whose framework is trimmed and which compiles nothing at run time, is seen to do each the way
-- the jitted build does. Every check logs "[AotSmoke] ok NAME" or "[AotSmoke] FAILED NAME: why"; the last
-- line is "[AotSmoke] done: N passed, M failed" once the checks that wait for frames are over.
Game = Game or {}

local function say(text) Korvo.Util.Log(text) end

local passed, failed, waiting = 0, 0, {}

local function check(name, f)
  local ok, err = xpcall(f, debug.traceback)
  if ok then
    passed = passed + 1
    say("[AotSmoke] ok " .. name)
  else
    failed = failed + 1
    say("[AotSmoke] FAILED " .. name .. ": " .. tostring(err))
  end
end

local function same(want, got, what)
  if want ~= got then error(what .. ": wanted " .. tostring(want) .. ", got " .. tostring(got), 2) end
end

-- netdemo.proto compiled (content/proto/netdemo.proto, the descriptor set the network demo loads)
local NETDEMO_PB =
  "\10\153\2\10\13\110\101\116\100\101\109\111\46\112\114\111\116\111\18\7\110\101\116\100\101\109\111" ..
  "\34\88\10\5\72\101\108\108\111\18\18\10\4\116\101\120\116\24\1\32\1\40\9\82\4\116\101\120\116\18\37" ..
  "\10\14\99\108\105\101\110\116\95\118\101\114\115\105\111\110\24\2\32\1\40\5\82\13\99\108\105\101\110" ..
  "\116\86\101\114\115\105\111\110\18\20\10\5\119\97\110\116\115\24\3\32\3\40\9\82\5\119\97\110\116\115" ..
  "\34\132\1\10\7\87\101\108\99\111\109\101\18\18\10\4\116\101\120\116\24\1\32\1\40\9\82\4\116\101\120" ..
  "\116\18\37\10\14\99\108\105\101\110\116\95\118\101\114\115\105\111\110\24\2\32\1\40\5\82\13\99\108" ..
  "\105\101\110\116\86\101\114\115\105\111\110\18\24\10\7\103\114\97\110\116\101\100\24\3\32\3\40\9\82" ..
  "\7\103\114\97\110\116\101\100\18\36\10\14\115\101\114\118\101\114\95\116\105\109\101\95\109\115\24\4" ..
  "\32\1\40\3\82\12\115\101\114\118\101\114\84\105\109\101\77\115\66\22\170\2\19\71\97\109\101\83\101" ..
  "\114\118\101\114\46\80\114\111\116\111\99\111\108\98\6\112\114\111\116\111\51"

local checks = {}

checks["framework variables"] = function()
  local now = System.DateTime.Now
  if now.Year < 2000 then error("DateTime.Now.Year is " .. tostring(now.Year)) end
  same(0, System.TimeSpan.Zero.Ticks, "TimeSpan.Zero.Ticks")
  same("", System.String.Empty, "String.Empty")
end

checks["typed list and a framework property set"] = function()
  local List = System.Collections.Generic.List_Character_CharacterActionData
  local list = List.New()
  list.Capacity = 8
  same(8, list.Capacity, "Capacity after the set")
  for i, name in ipairs({ "walk", "attack", "idle" }) do
    local a = Character.CharacterActionData.New()
    a.name = name
    a.duration = i
    list:Add(a)
  end
  same(3, list.Count, "Count")
  -- a callback constructor and a plain function, over a class element (Predicate, Comparison, Action)
  same("attack", list:Find(System.Predicate_Character_CharacterActionData(function(a) return a.duration == 2 end)).name, "Find")
  list:Sort(System.Comparison_Character_CharacterActionData(function(a, b)
    return (a.name < b.name) and -1 or (a.name > b.name and 1 or 0)
  end))
  local names = {}
  list:ForEach(System.Action_Character_CharacterActionData(function(a) names[#names + 1] = a.name end))
  same("attack,idle,walk", table.concat(names, ","), "sorted names")
  same(3, #list:ToTable(), "ToTable")
end

checks["lists and dictionaries without a class of their own"] = function()
  local data = SceneEdit.SceneBuildData.New()
  local ints, kinds, names = data.relatedBuildings, data.eventTypeList1, Character.CharacterActionData.New().exceptReusedCharacters
  ints:Add(4)
  ints:Add(5)
  kinds:Add(2)
  names:Add("a")
  same(2, ints.Count, "List<int> Count")
  same(5, ints:ToTable()[2], "List<int> item")
  same(1, kinds.Count, "List of an enumeration Count")
  same("a", names:ToTable()[1], "List<string> item")
  local panels = Korvo.LuaHelper.GetPanelManager()
  if panels == nil then error("no panel manager") end
  local d = panels.creatingPanels
  d:Add("AotSmoke", true)
  same(true, d:ToTable()["AotSmoke"], "Dictionary<string, bool> item")
  d:Remove("AotSmoke")
end

checks["callbacks of each bridge kind"] = function()
  local got = {}
  local e0 = Engine.Events.UIEvent.New()
  e0:AddListener(System.Action(function() got[#got + 1] = "none" end))
  e0:Invoke()
  local eb = Engine.Events.UIEvent_System_Boolean.New()
  eb:AddListener(System.Action_System_Boolean(function(v) got[#got + 1] = tostring(v) end))
  eb:Invoke(true)
  local ef = Engine.Events.UIEvent_System_Single.New()
  ef:AddListener(System.Action_System_Single(function(v) got[#got + 1] = string.format("%.1f", v) end))
  ef:Invoke(1.5)
  local ev = Engine.Events.UIEvent_Engine_Vector2.New()
  ev:AddListener(System.Action_Engine_Vector2(function(v) got[#got + 1] = string.format("%g/%g", v.x, v.y) end))
  ev:Invoke({ x = 3, y = 4 })
  local es = Engine.Events.UIEvent_System_String.New()
  -- a plain function for a callback parameter, with a self table
  local owner = { tag = "s:" }
  es:AddListener(System.Action_System_String(function(self, v) got[#got + 1] = self.tag .. v end, owner))
  es:Invoke("text")
  same("none,true,1.5,3/4,s:text", table.concat(got, ","), "callbacks heard")
end

checks["cloner copying components with lists"] = function()
  local prefab = Engine.SceneObject.New("AotSmokePrefab")
  prefab:AddComponent(Engine.UI.ToggleGroup)
  local trigger = prefab:AddComponent(Engine.UI.EventTrigger)
  Engine.SceneObject.New("first", prefab.Transform)
  Engine.SceneObject.New("second", prefab.Transform)
  local pool = Korvo.SceneObjectPool.New("aotsmoke", prefab, 1, 2, nil)
  local clone = pool:NextAvailableObject()
  if clone == nil then error("the pool gave no object") end
  same(2, clone.Transform.ChildCount, "the clone's children")
  local copied = clone:GetComponent(Engine.UI.EventTrigger)
  if copied == nil or copied == trigger then error("the clone's EventTrigger is " .. tostring(copied)) end
  if copied.Triggers == nil then error("the clone's trigger list was not copied") end
  Game.smokeClone = clone
end

checks["message sent by name"] = function()
  local o = Engine.SceneObject.New("AotSmokeMessages")
  local toggle = o:AddComponent(Engine.UI.Toggle)
  toggle.IsOn = false
  o:SendMessage("SetIsOnWithoutNotify", true)
  same(true, toggle.IsOn, "the toggle after the message")
end

checks["animated property"] = function()
  require("Engine.AnimationClip")
  local o = Engine.SceneObject.New("AotSmokeAnimated")
  local light = o:AddComponent(Engine.Light)
  local clip = Engine.AnimationClip.New()
  clip:SetCurve("", "Light", "Intensity", Engine.AnimationCurve.Linear(0, 0, 1, 4))
  clip:SetCurve("", "Transform", "m_LocalPosition.x", Engine.AnimationCurve.Linear(0, 0, 1, 2))
  clip:SampleAnimation(o, 1)
  same(4, light.Intensity, "the light's intensity")
  same(2, o.Transform.LocalPosition.x, "the local position's x")
end

checks["json"] = function()
  local cjson = require("cjson")
  local t = cjson.decode(cjson.encode({ name = "smoke", list = { 1, 2, 3 }, nested = { ok = true } }))
  same("smoke", t.name, "name")
  same(3, #t.list, "list")
  same(true, t.nested.ok, "nested")
end

checks["protobuf"] = function()
  local pb = require("pb")
  assert(pb.load(NETDEMO_PB), "the descriptor did not load")
  local bytes = pb.encode("netdemo.Hello", { text = "smoke", client_version = 3, wants = { "a", "b" } })
  local back = pb.decode("netdemo.Hello", bytes)
  same("smoke", back.text, "text")
  same(3, back.client_version, "client_version")
  same("a,b", table.concat(back.wants, ","), "wants")
end

local order = { "framework variables", "typed list and a framework property set",
  "lists and dictionaries without a class of their own", "callbacks of each bridge kind",
  "cloner copying components with lists", "message sent by name", "animated property", "json", "protobuf" }

-- A tween's value callback and completion (a callback from the frame loop): checked after some frames.
local function startTween()
  local values = 0
  local done = false
  local ok, err = pcall(function()
    TweenUtils.TweenValue(0, 1, 0.05, TweenUtils.OnValueChange(function(v) values = values + 1 end))
    -- a getter and a setter over a value type, made from plain functions
    local at = { x = 0, y = 0, z = 0 }
    local Core = Engine.Tweening.Core
    Engine.Tweening.Tweens.To(Core.TweenGetter_Engine_Vector3(function() return at end),
      Core.TweenSetter_Engine_Vector3(function(v) at = v end), { x = 1, y = 2, z = 3 }, 0.05)
      :OnComplete(Engine.Tweening.TweenCallback(function() done = at.z == 3 or ("ended at z " .. tostring(at.z)) end))
  end)
  waiting[#waiting + 1] = { name = "tween callbacks", frames = 20, test = function()
    if not ok then error(err) end
    if values == 0 then error("no value callback") end
    if done ~= true then error(done and tostring(done) or "no completion") end
  end }
end

local frames = 0
function Game.Update()
  frames = frames + 1
  for i = #waiting, 1, -1 do
    local w = waiting[i]
    if frames >= w.frames then
      table.remove(waiting, i)
      check(w.name, w.test)
      if #waiting == 0 then say(string.format("[AotSmoke] done: %d passed, %d failed", passed, failed)) end
    end
  end
end

function Game.OnInit()
  say("[AotSmoke] checks begin")
  for _, name in ipairs(order) do check(name, checks[name]) end
  startTween()
  UpdateBeat:Add(Game.Update)
end
