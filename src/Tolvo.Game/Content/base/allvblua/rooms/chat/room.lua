-- 聊天室：区域里的聊天以气泡显示在循环列表里，表情键 [01]..[08] 显示为动画表情；机器人的公告显示在列表上方。
-- 聊天走大厅的连接：大厅收到的消息转给房间，房间发的话也从这条连接发出。
local room = { bundles = { "roomchat", "emoji_p" } }

local Cmd = { Chat = 12, Notice = 16 }
local EmojiCount = 8
local MaxRows = 200
local MaxInput = 60
local HeaderHeight = 30 -- the speaker's line above each bubble
local BubbleExtra = 10 + 20 + 10 -- the bubble's fitting adds 10 to its text, its padding 20, and the gap under it
local Margin = 20

local Colors = {
  system = 0xFFE08AFF,
  player = 0xB3C2DBFF,
  mine = 0x9FE3FFFF,
  systemBack = 0xFFF1C8FF,
  playerBack = 0xFFFFFFFF,
  mineBack = 0xC9EEFFFF,
}

local function find(name)
  return ZNode.FindChild(room.root, name)
end

local function lobby()
  return require('lobby.lobby')
end

-- The line as the bubble will show it: keys become one-em placeholders, as the chat text parses them.
local function placeholders(text)
  return (text:gsub("%[0[1-8]%]", "\u{2001}"))
end

-- A row's height: the speaker's line, then the bubble around the text as wrapped at the bubble's widest.
local function rowHeight(line)
  GameUi.SetRichText(room.measure, not line.plain)
  ZText.SetText(room.measure, placeholders(line.text), false)
  local _, h = ZText.GetTextWH(room.measure, 0, 0)
  return math.ceil(HeaderHeight + h + BubbleExtra)
end

local function add(line)
  room.count = room.count + 1
  line.id = room.count
  line.itemheight = rowHeight(line)
  UTableView.InsertData(room.list, line, -1, line.itemheight)
  if #room.rows > MaxRows then UTableView.RemveData(room.list, 1) end
  UTableView.RefreshView(room.list, 0, -1)
  UTableView.MoveTo(room.list, #room.rows - 1, 0.15, 0)
end

-- A line from player who: the bot's (0) and the server's keep their markup; what a player typed shows as typed.
local function chatLine(who, text)
  if who == 0 then
    return { from = "[系统]", text = text, plain = false, color = Colors.system, back = Colors.systemBack }
  end
  local mine = who == lobby().playerId
  return { from = mine and "我" or (who .. "号"), text = text, plain = true, mine = mine,
    color = mine and Colors.mine or Colors.player, back = mine and Colors.mineBack or Colors.playerBack }
end

local function playRow(cell)
  local line = room.rows[UTableView.GetIndex(room.list, cell) + 1]
  if line and line.voice then
    require('lobby.voice').Play(line.voice)
    room.played = room.played + 1
  end
end

-- Puts the speaker and the bubble on the left, or on the right for the player's own lines.
local function side(cell, who, bubble, line)
  local right = line.mine and 1 or 0
  local x = line.mine and -Margin or Margin
  ZRectTransform.SetSizeDelta(who, ZText.GetStrWidth(who, ZText.GetText(who)), 24)
  for _, obj in ipairs({ who, bubble }) do
    ZRectTransform.SetAnchorMin(obj, right, 1)
    ZRectTransform.SetAnchorMax(obj, right, 1)
    ZRectTransform.SetPivot(obj, right, 1)
  end
  ZRectTransform.SetAnchoredPos(who, x, -4)
  ZRectTransform.SetAnchoredPos(bubble, x, -HeaderHeight)
end

-- Renders a row on a cell. A cell that gets another text is reset: its text's emoji images are destroyed, the new
-- text is set, and the bubble with the text in it is deactivated and activated, so the text is parsed again and its
-- emoji placed anew and the bubble refitted.
local function render(cell, row, line)
  if line == nil then return end
  -- The list centres a cell on its row: the cell takes the row's height, so that what is anchored to its top
  -- starts at the row's top.
  local width = ZRectTransform.GetSizeDelta(cell, 0, 0)
  ZRectTransform.SetSizeDelta(cell, width, line.itemheight)
  local who = ZNode.FindChild(cell, "who")
  local bubble = ZNode.FindChild(cell, "bubble")
  local text = ZNode.FindChild(bubble, "text")
  if UTableView.GetItem(cell, "wired") == nil then
    UTableView.SaveItem(cell, "wired", true)
    ZImage.SetRaycast(bubble, true)
    UButtonEx.AddComponent(bubble, false)
    UButtonEx.OnClick(bubble, function() playRow(cell) end)
  end

  ZText.SetText(who, line.from, false)
  ZText.SetTextColor(who, line.color)
  ZImage.SetColor(bubble, line.back)
  side(cell, who, bubble, line)

  local shown = (line.plain and "p:" or "s:") .. line.text
  if UTableView.GetItem(cell, "shown") == shown then return end
  UTableView.SaveItem(cell, "shown", shown)
  for i = ZNode.GetChildCount(text) - 1, 0, -1 do
    local child = ZNode.GetChild(text, i)
    if ZNode.GetName(child) == "emoji" then ZNode.DestroyImmediate(child) end
  end
  GameUi.SetRichText(text, not line.plain)
  -- The text setter skips a text equal to the last one it set, which the chat text has parsed since.
  ZText.SetText(text, "", false)
  ZText.SetText(text, line.text, false)
  ZNode.SetActive(bubble, false)
  ZNode.SetActive(bubble, true)
end

local function onMessage(cid, body)
  if room.closed or body == nil then return end
  if cid == Cmd.Chat and #body >= 4 then
    local r = BufferRead(body)
    local who = r:ReadInt32()
    local text = r:ReadString(#body - 4)
    room.received = room.received + 1
    local voice = require('lobby.voice')
    if voice.IsVoice(text) then
      voice.Measure(text, function(ms)
        if room.closed then return end
        local line = chatLine(who, voice.Label(ms))
        line.voice, line.ms, line.plain = text, ms, false
        add(line)
      end)
    else
      add(chatLine(who, text))
    end
  elseif cid == Cmd.Notice then
    ZText.SetText(room.notice, BufferRead(body):ReadString(#body), false)
  end
end

local function send(text)
  if text == "" or not lobby().connected then return false end
  local w = BufferWrite()
  w:WriteString(text)
  SocketManager.SendData(Cmd.Chat, w:ToBytes())
  room.sent = room.sent + 1
  return true
end

-- The length the input limit counts: 1 for each ASCII character, 2 for any other (4 outside the basic plane).
local function limitLength(text)
  local n = 0
  for _, c in utf8.codes(text) do
    n = n + (c < 0x80 and 1 or (c > 0xFFFF and 4 or 2))
  end
  return n
end

-- The edit ends with Enter or when the focus goes; the line goes out in the next frame unless the press that took
-- the focus was on an emoji of the bar, which adds its key to the line instead.
local function wireInput()
  room.input = find("chatroom_input")
  ZInputField.SetInputSpecial(room.input, MaxInput)
  ZInputField.OnEndClick(room.input, function(text)
    if text == "" then return end
    room.pending = text
    ULuaBehaviour.DelayPerFrame(room.root, function()
      local text = room.pending
      room.pending = nil
      if text ~= nil and send(text) then ZInputField.SetText(room.input, "") end
    end)
  end)
  for n = 1, EmojiCount do
    local button = find("chatroom_emoji_" .. n)
    local key = string.format("[%02d]", n)
    UButtonEx.AddComponent(button, true)
    UButtonEx.OnPress(button, function() room.pending = nil end)
    UButtonEx.OnClick(button, function()
      local text = ZInputField.GetText(room.input)
      if limitLength(text .. key) <= MaxInput then ZInputField.SetText(room.input, text .. key) end
      ZInputField.MoveToEnd(room.input)
    end)
  end
end

function room.Open(ctx)
  room.closed = false
  room.count, room.received, room.sent, room.played = 0, 0, 0, 0
  room.root = ctx.LoadPrefab("roomchat", "chatroom")
  ULuaBehaviour.AddLuaBehaviour(room.root)
  room.list = find("chatroom_view/chatroom_list")
  room.notice = find("chatroom_notice_bg/chatroom_notice")
  room.measure = find("chatroom_measure")

  local back = find("chatroom_back")
  UButtonEx.AddComponent(back, true)
  UButtonEx.OnClick(back, function() ctx.Back() end)

  room.rows = {}
  UTableView.SetItemRender(room.list, render)
  UTableView.SetDatas(room.list, room.rows)
  wireInput()

  local voiceButton = find("chatroom_voice")
  UButtonEx.AddComponent(voiceButton, true)
  UButtonEx.OnClick(voiceButton, function()
    if lobby().connected then require('lobby.voice').Send() end
  end)

  add({ from = "[系统]", text = "欢迎来到聊天室！点下面的表情[01]加进输入框，回车发送。", plain = false,
    color = Colors.system, back = Colors.systemBack })
  lobby().listeners.chat = onMessage
end

-- The list's handlers, the rows and the lobby's listener; the room's objects (and the callbacks their controls
-- keep) go with the room.
function room.Close()
  room.closed = true
  local listeners = lobby().listeners
  if listeners then listeners.chat = nil end
  UTableView.SetItemRender(room.list, nil)
  UTableView.SetDatas(room.list, nil)
  room.rows, room.root, room.list, room.input, room.notice, room.measure, room.pending = nil, nil, nil, nil, nil, nil, nil
end

return room
