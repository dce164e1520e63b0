-- 大厅：界面来自资源包 lobbyui 的模板；连接游戏服务器，加入区域，显示并发送区域里的聊天，发一次 HTTP 请求。
local lobby = {}

local Cmd = { Heartbeat = 1, JoinZone = 10, ZoneJoined = 11, Chat = 12, ZoneLeft = 15 }
local LineCount = 8
local LinePadding = 24

local Colors = {
  status = 0x8CFFB3FF,
  notice = 0xFFD159FF,
  hint = 0xFFD159FF,
  system = 0xFFE08AFF,
  player = 0xFFFFFFFF,
  mine = 0x9FE3FFFF,
  lineBack = 0x24324FE6,
  mineBack = 0x1D5470E6,
}

local function child(name)
  return ZNode.FindChild(lobby.root, name)
end

-- A line that carries what a player typed (plain) is shown with rich-text markup off, so its tags show as typed
-- and cannot recolour or resize the screen; the server's own lines keep their markup. Each line's background
-- is as wide as its text, and no wider than the line's own area: a longer line wraps and shrinks to fit it.
local function show(i, line)
  local text, back = lobby.lines[i], lobby.backs[i]
  GameUi.SetRichText(text, not (line and line.plain))
  ZText.SetText(text, line and line.text or "", false)
  ZNode.SetActive(back, line ~= nil)
  if line then
    ZText.SetTextColor(text, line.color)
    ZImage.SetColor(back, line.mine and Colors.mineBack or Colors.lineBack)
    local _, _, w = ZRectTransform.GetXYWH(text, 0, 0, 0, 0)
    local width = math.min(ZText.GetStrWidth(text, ZText.GetText(text)), w)
    ZRectTransform.SetSizeDelta(back, width + LinePadding, 36)
  end
end

local function push(text, plain, color, mine)
  table.insert(lobby.chat, { text = text, plain = plain, color = color, mine = mine })
  while #lobby.chat > LineCount do table.remove(lobby.chat, 1) end
  for i = 1, LineCount do show(i, lobby.chat[i]) end
end

local function send(cid, write)
  local w = BufferWrite()
  write(w)
  SocketManager.SendData(cid, w:ToBytes())
end

local function onReceive(cid, body)
  if body == nil then return end
  local r = BufferRead(body)
  if cid == Cmd.Chat then
    local who = r:ReadInt32()
    local text = r:ReadString(#body - 4)
    lobby.received = (lobby.received or 0) + 1
    if who == 0 then
      push("[系统] " .. text, false, Colors.system)
    else
      local mine = who == lobby.playerId
      push("[" .. who .. "号] " .. text, true, mine and Colors.mine or Colors.player, mine)
    end
  elseif cid == Cmd.JoinZone then
    local zone, me, count = r:ReadInt32(), r:ReadInt32(), r:ReadInt32()
    lobby.playerId = me
    ZText.SetText(lobby.status, string.format("已加入区域 %d · 我是 %d 号 · 区域人数 %d", zone, me, count), false)
    send(Cmd.Chat, function(w) w:WriteString("大家好！") end)
  elseif cid == Cmd.ZoneJoined then
    local who = r:ReadInt32()
    push(string.format("%d 号进入了区域：%s", who, r:ReadString(#body - 4)), true, Colors.player)
  elseif cid == Cmd.ZoneLeft then
    push(string.format("%d 号离开了区域", r:ReadInt32()), false, Colors.player)
  end
end

-- The chat input sends its line when the edit ends (Enter, or the focus goes) and empties itself.
local function wireInput()
  lobby.input = child("chat_input")
  ZInputField.SetTip(lobby.input, "说点什么…（回车发送）")
  ZInputField.SetInputSpecial(lobby.input, 40)
  ZInputField.OnEndClick(lobby.input, function(text)
    if text == "" or not lobby.connected then return end
    lobby.sent = (lobby.sent or 0) + 1
    send(Cmd.Chat, function(w) w:WriteString(text) end)
    ZInputField.SetText(lobby.input, "")
  end)
end

-- The world point that a camera shows at the middle of an interface element, depth in front of the camera. The
-- camera draws the whole screen, and the element is a window onto it (or the camera's picture is shown whole).
function lobby.WorldAtMiddle(element, camera, depth)
  local x0, y0, w, h = ZRectTransform.GetXYWH(element, 0, 0, 0, 0)
  local x, y = ZTransform.SelfToWroldPos(element, x0 + w / 2, y0 + h / 2, 0, 0, 0, 0)
  local sw, sh = CTool.GetScreenXY(0, 0)
  return ZCamera.ViewportPointToWorld(camera, x / sw, y / sh, depth, 0, 0, 0)
end

-- The room buttons: a tap opens the room; a long press on the first shows what its room holds while it is held
-- (the long press swallows the click).
local RoomTip = "擂台：三个角色站在场地上，点击角色出招，拖动让它转身"

local function wireRooms()
  local rooms = require('rooms.rooms')
  lobby.buttons = {}
  for i, name in ipairs(rooms.names) do
    local button = child("room_" .. name)
    lobby.buttons[i] = button
    UButtonEx.OnClick(button, function() lobby.OpenRoom(name) end)
  end
  local tip = child("room_tip")
  lobby.tip = tip
  ZText.SetText(ZNode.FindChild(tip, "room_tip_text"), RoomTip, false)
  UButtonEx.OnLongPress(lobby.buttons[1], function() ZNode.SetActive(tip, true) end)
  UButtonEx.OnUp(lobby.buttons[1], function() ZNode.SetActive(tip, false) end)
end

-- The first-run guide: a cover with a hole over the first room button. A tap anywhere dismisses it for good (a
-- tap on the button also opens its room); the stored flag keeps it away on later starts.
local function showGuide()
  if DataTool.GetBool(GameStart.GuideKey, false) then return end
  lobby.guide = AssetBundleManager.LoadPrefab("lobbyui", "lobby_guide", WindowManager.mIns.guidePanel)
  local mask = ZNode.FindChild(lobby.guide, "guide_mask")
  UHollowOutMask.ShowHollowTarget(mask, lobby.buttons[1])
  UHollowOutMask.RefreshHollowView(mask)
  UButtonEx.OnClick(mask, lobby.DismissGuide)
end

function lobby.DismissGuide()
  if lobby.guide == nil then return end
  DataTool.SetBool(GameStart.GuideKey, true)
  if ZNode.IsValid(lobby.guide) then ZNode.Destroy(lobby.guide) end
  lobby.guide = nil
end

function lobby.OpenRoom(name)
  lobby.DismissGuide()
  return require('rooms.rooms').Open(name)
end

function lobby.Show()
  -- A room left open by a restart goes first.
  require('rooms.rooms').Close()
  local panel = WindowManager.mIns.lowPanel
  lobby.chat = {}
  lobby.received = 0
  lobby.connected = false

  AssetBundleManager.LoadSyncAssetBundles({ "lobbyui" })
  lobby.root = AssetBundleManager.LoadPrefab("lobbyui", "lobby", panel)
  lobby.lines, lobby.backs = {}, {}
  for i = 1, LineCount do
    lobby.lines[i] = child("chat_" .. i)
    lobby.backs[i] = child("line_" .. i)
  end
  lobby.status = child("lobby_status")
  lobby.notice = child("lobby_notice")
  lobby.http = child("lobby_http")
  lobby.gps = child("lobby_gps")
  local hint = child("lobby_hint")
  ZText.SetText(lobby.status, "正在连接服务器…", false)
  ZText.SetTextColor(lobby.status, Colors.status)
  ZText.SetTextColor(lobby.notice, Colors.notice)
  ZText.SetTextColor(hint, Colors.hint)
  wireInput()

  -- The player's icon comes in asynchronously; the icon stays clear until it is there.
  ZImage.SetAsyncSprite(function(icon)
    if icon ~= nil then ZImage.SetColor(child("lobby_icon"), 0xFFFFFFFF) end
  end, lobby.root, "lobby_icon", "lobbyui", "icon")

  -- The notice comes from a resource bundle that the update may have replaced.
  AssetBundleManager.LoadSyncAssetBundles({ "notice" })
  local notice = AssetBundleManager.LoadAsset("notice", "notice.txt")
  ZText.SetText(lobby.notice, notice and notice.Text or "（没有公告）", false)
  require("lobby.motion").Show(lobby)

  -- Material group 1: index 1 grey text, index 2 normal text.
  AssetBundleManager.LoadSyncAssetBundles({ "uimat" })
  ShaderManager.AddMat(1, "uimat", "textmat")
  ShaderManager.ChangeTextMat(1, 1, { hint, lobby.status })

  -- The location fix reaches the scripts as an SDK reply with method 999.
  Sdk.sdk_callback = function(method, text)
    if method == 999 then
      local fix = load(JsonTool.ToLuaFile(JsonTool.NewJson(text), true))()
      ZText.SetText(lobby.gps, string.format("位置 %.4f, %.4f", fix.latitude, fix.longitude), false)
    end
  end
  UGPSInfo.RefreshGps(WindowManager.mIns.world)

  local query = "from=" .. HttpManager.GetEncryStr("大厅", false)
  HttpManager.GetData(false, false, "GET", GameServer.HttpBase .. "/echo", query, "", 10000, function(code, text)
    local reply = load(JsonTool.ToLuaFile(JsonTool.NewJson(text), true))()
    local from = reply and reply.params and reply.params.from or "?"
    ZText.SetText(lobby.http, string.format("HTTP %d · %s %s · from=%s", code, tostring(reply and reply.method), tostring(reply and reply.protocol), from), false)
  end)

  SocketManager.InitSocket("game")
  SocketManager.connectCallback = function(ok)
    lobby.connected = ok
    if ok then
      ShaderManager.ChangeTextMat(1, 2, { lobby.status })
      ZText.SetText(lobby.status, "已连接，正在加入区域…", false)
      send(Cmd.JoinZone, function(w) w:WriteInt32(GameServer.Zone) w:WriteString(GameServer.PlayerName) end)
    else
      ShaderManager.ChangeTextMat(1, 1, { lobby.status })
      ZText.SetText(lobby.status, "连接已断开", false)
    end
  end
  SocketManager.receiveCallback = onReceive
  require('lobby.voice').Attach(lobby, push)
  SocketManager.SetSeverAddress(GameServer.TcpHost, GameServer.TcpPort)
  SocketManager.RegisterHeratBeat(Cmd.Heartbeat)
  SocketManager.ConnectSever()
  require('lobby.settings').Show(lobby)
  require('lobby.stage').Show(lobby)
  require('lobby.stagefx').Show(lobby)

  -- A room hides the lobby's interface, both of its 3D worlds and the guide while it is open.
  local motion, stage = require('lobby.motion'), require('lobby.stage')
  local rooms = require('rooms.rooms')
  rooms.lobbyObjects = function()
    local shown = { lobby.root, motion.root, motion.stage, stage.world }
    if lobby.guide ~= nil then shown[#shown + 1] = lobby.guide end
    return shown
  end
  rooms.lobbyShown = function() require('lobby.settings').ShowNewest() end

  -- Rooms hear every message after the lobby: lobby.listeners[name] = function(cid, body) ... end.
  lobby.listeners = {}
  local heard = SocketManager.receiveCallback
  SocketManager.receiveCallback = function(cid, body)
    heard(cid, body)
    for _, listen in pairs(lobby.listeners) do listen(cid, body) end
  end

  wireRooms()
  showGuide()

  -- A room named at the start (for automation) opens straight away.
  local room = GameStart.TakeRoom()
  if room ~= "" then rooms.Open(room) end
end

return lobby
