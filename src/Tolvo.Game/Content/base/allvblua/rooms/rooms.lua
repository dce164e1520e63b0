-- 房间：大厅的按钮打开的演示房间。每个房间是 rooms/<名字>/ 下的模块树，入口 rooms.<名字>.room；
-- 它的资源在它自己的资源包里，进房间时加载，离开时卸载。打不开的房间记下原因，回到大厅。
--
-- A room module returns a table:
--   room.bundles   names of the bundles it needs, loaded before Open and unloaded after Close
--   room.Open(ctx) builds the room; an error leaves the room and returns to the lobby
--   room.Close()   (optional) releases what the room handed to the framework: list handlers, chat
--                  listeners, button callbacks, timers
-- ctx.LoadPrefab(bundle, name, parent) loads a template and owns it (parent: the interface panel by default);
-- ctx.Own(obj) hands any other object to the room; owned objects are destroyed when the room closes.
-- ctx.ui is the interface panel, ctx.world the 3D world's parent; ctx.Back() leaves the room, as the back key
-- (Escape) does. The interface root's event system and raycasters serve the room's templates: a room brings
-- neither an EventSystem nor a raycaster of its own (a nested Canvas of its own needs its own GraphicRaycaster).
local rooms = { names = { "arena", "cards", "chat", "list" }, current = nil, opened = 0, failed = 0 }

-- What the lobby shows; hidden while a room is open. Set by the lobby when it shows.
rooms.lobbyObjects = function() return {} end
-- Called when the lobby shows again after a room: what it laid out while hidden is laid out anew.
rooms.lobbyShown = function() end

local function showLobby(on)
  for _, obj in ipairs(rooms.lobbyObjects()) do
    if ZNode.IsValid(obj) then ZNode.SetActive(obj, on) end
  end
  if on then rooms.lobbyShown() end
end

local function forget(name)
  local prefix = "rooms." .. name .. "."
  local drop = {}
  for k in pairs(package.loaded) do
    if type(k) == "string" and k:sub(1, #prefix) == prefix then drop[#drop + 1] = k end
  end
  for _, k in ipairs(drop) do package.loaded[k] = nil end
end

local function report(name, what, err)
  rooms.lastError = tostring(err)
  print("房间 " .. name .. " " .. what .. "失败：" .. rooms.lastError)
end

-- Closes the open room, if any: its Close, its objects, its bundles and its modules, then the lobby again. A
-- restart (F5) has emptied the bundle cache and the scene since the room opened; the lobby's next Show closes such
-- a room without unloading what is gone.
function rooms.Close()
  local open = rooms.current
  if open == nil then return end
  rooms.current = nil
  if open.room and open.room.Close then
    local ok, err = pcall(open.room.Close)
    if not ok then report(open.name, "关闭", err) end
  end
  for i = #open.owned, 1, -1 do
    if ZNode.IsValid(open.owned[i]) then ZNode.Destroy(open.owned[i]) end
  end
  if #open.loaded > 0 and open.start == AppManager.loginCount then AssetBundleManager.UnLoadAssetBundles(false, open.loaded) end
  forget(open.name)
  collectgarbage()
  showLobby(true)
end

-- Opens a room by name; false (with the reason logged and the lobby shown) when it cannot open.
function rooms.Open(name)
  rooms.Close()
  local open = { name = name, owned = {}, loaded = {}, start = AppManager.loginCount }
  rooms.current = open
  local ctx = { name = name, ui = WindowManager.mIns.lowPanel, world = WindowManager.mIns.world }
  function ctx.Own(obj)
    if obj ~= nil then open.owned[#open.owned + 1] = obj end
    return obj
  end
  function ctx.LoadPrefab(bundle, prefab, parent)
    local obj = AssetBundleManager.LoadPrefab(bundle, prefab, parent or ctx.ui)
    if obj == nil then error("资源包 " .. tostring(bundle) .. " 里没有模板 " .. tostring(prefab), 2) end
    return ctx.Own(obj)
  end
  function ctx.Back()
    if rooms.current == open then rooms.Close() end
  end

  local ok, err = pcall(function()
    if type(name) ~= "string" or not name:match("^%a+$") then error("没有这个房间") end
    local room = require("rooms." .. name .. ".room")
    open.room = room
    for _, bundle in ipairs(room.bundles or {}) do
      -- A bundle that did not load leaves no count behind, so nothing is unloaded for it.
      local before = GameBundles.RefCount(bundle)
      AssetBundleManager.LoadSyncAssetBundles({ bundle })
      if GameBundles.RefCount(bundle) ~= before + 1 then error("资源包 " .. tostring(bundle) .. " 加载失败", 0) end
      open.loaded[#open.loaded + 1] = bundle
    end
    showLobby(false)
    room.Open(ctx)
  end)
  if not ok then
    rooms.failed = rooms.failed + 1
    report(tostring(name), "打开", err)
    if rooms.current == open then rooms.Close() end
    return false
  end
  rooms.opened = rooms.opened + 1
  return true
end

-- The back key leaves the open room.
LuaManager.escapeEvent = function() rooms.Close() end

return rooms
