-- 设置面板（资源包 settingsui 的模板）：下拉框换区域（离开当前区域，再加入新的），开关隐藏机器人的消息，
-- 聊天记录放在滚动视图里，并让最新的一行总在视图里。
local settings = {}

local Cmd = { JoinZone = 10, Chat = 12, LeaveZone = 14 }
local Zones = { 1, 2, 3 }
local MaxRows = 40
local BotId = 0

local Colors = {
  bot = 0xFFE08AFF,
  player = 0xE6ECF5FF,
}

local function child(path)
  return ZNode.FindChild(settings.root, "settings_panel/" .. path)
end

local function send(cid, write)
  local w = BufferWrite()
  if write then write(w) end
  SocketManager.SendData(cid, w:ToBytes())
end

-- The newest shown row is scrolled into view: the position that centres it, clamped at the end of the content.
-- Rows added while the lobby is hidden have no layout yet: the lobby calls this again when it shows.
local function showNewest()
  local newest
  for i = #settings.rows, 1, -1 do
    if not (settings.hideBot and settings.rows[i].bot) then newest = settings.rows[i].obj break end
  end
  ZRectTransform.ForceRebuildLayoutImmediate(settings.content)
  if newest == nil then return end
  local x, y = ZScrollView.MoveToCenter(settings.scroll, newest, settings.content, settings.scroll, 0, 0)
  ZScrollView.SetNormalizedPosition(settings.scroll, x, y)
end

-- What a player typed shows with markup off, as in the lobby's chat; the bot's lines keep theirs. A voice message
-- shows as one, not as its address.
local function addRow(who, text)
  local obj = ZNode.CreateResetChild(settings.rowTemplate, settings.content)
  local bot = who == BotId
  local voice = require('lobby.voice').IsVoice(text)
  if voice then text = "语音消息" end
  GameUi.SetRichText(obj, bot or voice)
  ZText.SetText(obj, bot and ("[系统] " .. text) or string.format("[%d号] %s", who, text), false)
  ZText.SetTextColor(obj, bot and Colors.bot or Colors.player)
  ZNode.SetActive(obj, not (bot and settings.hideBot))
  table.insert(settings.rows, { obj = obj, bot = bot })
  while #settings.rows > MaxRows do
    ZNode.DestroyImmediate(table.remove(settings.rows, 1).obj)
  end
  showNewest()
end

local function hideBotLines(hide)
  settings.hideBot = hide
  for _, row in ipairs(settings.rows) do
    if row.bot then ZNode.SetActive(row.obj, not hide) end
  end
  showNewest()
end

local function joinZone(index)
  local zone = Zones[index + 1]
  if zone == nil or zone == settings.zone then return end
  settings.zone = zone
  GameServer.Zone = zone
  send(Cmd.LeaveZone)
  send(Cmd.JoinZone, function(w) w:WriteInt32(zone) w:WriteString(GameServer.PlayerName) end)
end

-- Chat lines reach the history first; the bot's lines go on to the lobby's chat only while they are shown.
local function listen()
  local inner = SocketManager.receiveCallback
  SocketManager.receiveCallback = function(cid, body)
    if cid == Cmd.Chat and body ~= nil and #body >= 4 then
      local r = BufferRead(body)
      local who = r:ReadInt32()
      addRow(who, r:ReadString(#body - 4))
      if who == BotId and settings.hideBot then return end
    end
    if inner then inner(cid, body) end
  end
end

settings.ShowNewest = function()
  if settings.rows then showNewest() end
end

function settings.Show(lobby)
  AssetBundleManager.LoadSyncAssetBundles({ "settingsui" })
  settings.root = AssetBundleManager.LoadPrefab("settingsui", "settings", lobby.root)
  settings.rows = {}
  settings.hideBot = false
  settings.zone = GameServer.Zone
  settings.scroll = child("history")
  settings.content = child("history/history_content")
  settings.rowTemplate = child("history_row")

  local dropdown = child("zone_dropdown")
  ZDropDown.Clear(dropdown)
  for _, zone in ipairs(Zones) do ZDropDown.AddItem(dropdown, "区域 " .. zone) end
  ZDropDown.SetSelectValue(dropdown, ZDropDown.GetIndexByStr(dropdown, "区域 " .. settings.zone))
  ZDropDown.OnValueChanged(dropdown, joinZone)

  local toggle = child("bot_toggle")
  ZToggle.SetToggleState(toggle, false)
  ZToggle.OnToggleClick(toggle, hideBotLines)

  listen()
end

return settings
