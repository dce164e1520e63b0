-- 大厅的语音：语音按钮把录音上传到服务器，再把服务器给的地址作为一条聊天发出；
-- 收到的语音地址先载入（存进语音缓存），聊天里显示它的时长，点一下这一行就播放。
local voice = {}

local Chat = 12
local ButtonWidth = 128

local Colors = {
  button = 0x2F8F6BFF,
  label = 0xFFFFFFFF,
  system = 0xFFE08AFF,
  player = 0xFFFFFFFF,
  mine = 0x9FE3FFFF,
}

-- Only messages stored on our own server are fetched: a player cannot make the others load any address.
local function isVoice(text)
  local prefix = GameServer.HttpBase .. "/voice/"
  return text:sub(1, #prefix) == prefix and text:match("^[0-9a-f]+%.mp3$", #prefix + 1) ~= nil
end

local function sendLine(text)
  local w = BufferWrite()
  w:WriteString(text)
  SocketManager.SendData(Chat, w:ToBytes())
end

-- What a voice line shows: the clip's length and a play mark.
function voice.Label(ms)
  return string.format("语音 %.1f 秒（点击播放）", ms / 1000)
end

-- Loads a voice message (into the voice cache) and hands its length in milliseconds to done.
function voice.Measure(url, done)
  UVoiceData.PlayClip(url, function(path, clip)
    local ms = math.floor(clip.Length * 1000 + 0.5)
    UVoiceData.DestroyClip(clip)
    done(ms)
  end, true)
end

-- Plays a voice message on the interface's sound source; the clip played before it is released.
function voice.Play(url)
  UVoiceData.PlayClip(url, function(path, clip)
    local previous = voice.playing
    voice.playing = clip
    GameVoice.Play(clip)
    if previous then UVoiceData.DestroyClip(previous) end
    voice.played = voice.played + 1
  end, true)
end

-- Uploads the recording and sends the address the server gives as a chat line.
function voice.Send()
  voice.sent = voice.sent + 1
  UVoiceData.StopRecord(GameVoice.RecordingPath, tostring(voice.lobby.playerId or 0), tostring(GameServer.Zone),
    GameServer.HttpBase .. "/voice/upload", function(url)
      voice.uploaded = voice.uploaded + 1
      sendLine(url)
    end)
end

voice.IsVoice = isVoice

-- A voice line: who sent it, the clip's length and a play mark; the chat entry keeps the address.
local function received(who, url)
  local lobby = voice.lobby
  voice.Measure(url, function(ms)
    local mine = who ~= 0 and who == lobby.playerId
    local from = who == 0 and "[系统] " or ("[" .. who .. "号] ")
    local color = who == 0 and Colors.system or (mine and Colors.mine or Colors.player)
    voice.push(from .. voice.Label(ms), false, color, mine)
    local entry = lobby.chat[#lobby.chat]
    entry.voice, entry.ms = url, ms
    voice.received = voice.received + 1
  end)
end

local function play(i)
  local entry = voice.lobby.chat[i]
  if entry and entry.voice then voice.Play(entry.voice) end
end

-- The voice button sits at the right end of the chat input, which gives it room.
local function makeButton(lobby)
  local input = ZNode.FindChild(lobby.root, "chat_input")
  local x, y = ZRectTransform.GetAnchoredPos(input)
  local w, h = ZRectTransform.GetSizeDelta(input)
  ZRectTransform.SetSizeDelta(input, w - ButtonWidth - 12, h)
  ZRectTransform.SetAnchoredPos(input, x - (ButtonWidth + 12) / 2, y)

  local button = ZNode.CreateDefaultChild(ZNode.FindChild(lobby.root, "line_1"), lobby.root)
  ZNode.SetName(button, "voice_button")
  ZNode.SetActive(button, true)
  ZRectTransform.SetSizeDelta(button, ButtonWidth, h)
  ZRectTransform.SetAnchoredPos(button, x + w / 2 - ButtonWidth, y)
  ZImage.SetColor(button, Colors.button)
  ZImage.SetRaycast(button, true)

  local label = ZNode.CreateDefaultChild(ZNode.FindChild(lobby.root, "chat_1"), button)
  ZNode.SetName(label, "voice_label")
  ZText.SetText(label, "语音", false)
  ZText.SetTextColor(label, Colors.label)
  local width = ZText.GetStrWidth(label, ZText.GetText(label))
  ZRectTransform.SetSizeDelta(label, width, h)
  ZRectTransform.SetAnchorMin(label, 0.5, 0.5)
  ZRectTransform.SetAnchorMax(label, 0.5, 0.5)
  ZRectTransform.SetAnchoredPos(label, 0, 0)

  UButtonEx.AddComponent(button, true)
  UButtonEx.OnClick(button, function()
    if lobby.connected then voice.Send() end
  end)
  voice.button = button
end

-- Each chat line takes clicks; a click on a voice line plays it.
local function wireLines(lobby)
  for i = 1, #lobby.backs do
    local back = lobby.backs[i]
    ZImage.SetRaycast(back, true)
    UButtonEx.AddComponent(back, false)
    UButtonEx.OnClick(back, function() play(i) end)
  end
end

-- Takes over the lobby's chat: voice addresses become voice lines, everything else goes on to the lobby.
function voice.Attach(lobby, push)
  voice.lobby, voice.push = lobby, push
  voice.sent, voice.uploaded, voice.received, voice.played = 0, 0, 0, 0
  makeButton(lobby)
  wireLines(lobby)
  local inner = SocketManager.receiveCallback
  SocketManager.receiveCallback = function(cid, body)
    if cid == Chat and body ~= nil and #body > 4 then
      local r = BufferRead(body)
      local who = r:ReadInt32()
      local text = r:ReadString(#body - 4)
      if isVoice(text) then
        received(who, text)
        return
      end
    end
    inner(cid, body)
  end
end

return voice
