-- 大厅：连接游戏服务器，加入区域，显示区域里的聊天，发一次 HTTP 请求。
local lobby = {}

local Cmd = { Heartbeat = 1, JoinZone = 10, ZoneJoined = 11, Chat = 12, ZoneLeft = 15 }
local LineCount = 8

-- A line that carries what a player typed (plain) is shown with rich-text markup off, so its tags show as typed
-- and cannot recolour or resize the screen; the server's own lines keep their markup.
local function push(text, plain)
  table.insert(lobby.chat, { text = text, plain = plain })
  while #lobby.chat > LineCount do table.remove(lobby.chat, 1) end
  for i = 1, LineCount do
    local line = lobby.chat[i]
    GameUi.SetRichText(lobby.lines[i], not (line and line.plain))
    GameUi.SetText(lobby.lines[i], line and line.text or "")
  end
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
    push((who == 0 and "[系统] " or ("[" .. who .. "号] ")) .. text, who ~= 0)
  elseif cid == Cmd.JoinZone then
    local zone, me, count = r:ReadInt32(), r:ReadInt32(), r:ReadInt32()
    lobby.playerId = me
    GameUi.SetText(lobby.status, string.format("已加入区域 %d · 我是 %d 号 · 区域人数 %d", zone, me, count))
    send(Cmd.Chat, function(w) w:WriteString("大家好！") end)
  elseif cid == Cmd.ZoneJoined then
    local who = r:ReadInt32()
    push(string.format("%d 号进入了区域：%s", who, r:ReadString(#body - 4)), true)
  elseif cid == Cmd.ZoneLeft then
    push(string.format("%d 号离开了区域", r:ReadInt32()))
  end
end

function lobby.Show()
  local panel = WindowManager.mIns.lowPanel
  lobby.chat = {}
  lobby.lines = {}
  lobby.received = 0
  GameUi.CreateBox(panel, "lobby_bg", 0, 0, 1280, 720, 0.08, 0.11, 0.18, 1)
  GameUi.CreateText(panel, "lobby_title", 0, 305, 1180, 60, 40, "大厅 Lobby")
  lobby.status = GameUi.CreateText(panel, "lobby_status", 0, 250, 1180, 34, 24, "正在连接服务器…")
  lobby.notice = GameUi.CreateText(panel, "lobby_notice", 0, 208, 1180, 32, 22, "")
  lobby.http = GameUi.CreateText(panel, "lobby_http", 0, 170, 1180, 30, 20, "")
  lobby.gps = GameUi.CreateText(panel, "lobby_gps", 300, 305, 580, 40, 20, "")
  GameUi.CreateBox(panel, "chat_bg", 0, -95, 1180, 400, 0, 0, 0, 0.35)
  for i = 1, LineCount do
    lobby.lines[i] = GameUi.CreateText(panel, "chat_" .. i, 0, 80 - (i - 1) * 46, 1120, 40, 24, "")
  end
  local hint = GameUi.CreateText(panel, "lobby_hint", 0, -325, 1180, 30, 18, "F5 重新启动 · 离线时文字变灰")
  GameUi.SetColor(hint, 1, 0.82, 0.35, 1)
  GameUi.SetColor(lobby.status, 0.55, 1, 0.7, 1)
  GameUi.SetColor(lobby.notice, 1, 0.82, 0.35, 1)

  -- The notice comes from a resource bundle that the update may have replaced.
  AssetBundleManager.LoadSyncAssetBundles({ "notice" })
  local notice = AssetBundleManager.LoadAsset("notice", "notice.txt")
  GameUi.SetText(lobby.notice, notice and notice.Text or "（没有公告）")

  -- Material group 1: index 1 grey text, index 2 normal text.
  AssetBundleManager.LoadSyncAssetBundles({ "uimat" })
  ShaderManager.AddMat(1, "uimat", "textmat")
  ShaderManager.ChangeTextMat(1, 1, { hint, lobby.status })

  -- The location fix reaches the scripts as an SDK reply with method 999.
  Sdk.sdk_callback = function(method, text)
    if method == 999 then
      local fix = load(JsonTool.ToLuaFile(JsonTool.NewJson(text), true))()
      GameUi.SetText(lobby.gps, string.format("位置 %.4f, %.4f", fix.latitude, fix.longitude))
    end
  end
  UGPSInfo.RefreshGps(WindowManager.mIns.world)

  local query = "from=" .. HttpManager.GetEncryStr("大厅", false)
  HttpManager.GetData(false, false, "GET", GameServer.HttpBase .. "/echo", query, "", 10000, function(code, text)
    local reply = load(JsonTool.ToLuaFile(JsonTool.NewJson(text), true))()
    local from = reply and reply.params and reply.params.from or "?"
    GameUi.SetText(lobby.http, string.format("HTTP %d · %s %s · from=%s", code, tostring(reply and reply.method), tostring(reply and reply.protocol), from))
  end)

  SocketManager.InitSocket("game")
  SocketManager.connectCallback = function(ok)
    if ok then
      ShaderManager.ChangeTextMat(1, 2, { lobby.status })
      GameUi.SetText(lobby.status, "已连接，正在加入区域…")
      send(Cmd.JoinZone, function(w) w:WriteInt32(GameServer.Zone) w:WriteString(GameServer.PlayerName) end)
    else
      ShaderManager.ChangeTextMat(1, 1, { lobby.status })
      GameUi.SetText(lobby.status, "连接已断开")
    end
  end
  SocketManager.receiveCallback = onReceive
  SocketManager.SetSeverAddress(GameServer.TcpHost, GameServer.TcpPort)
  SocketManager.RegisterHeratBeat(Cmd.Heartbeat)
  SocketManager.ConnectSever()
end

return lobby
