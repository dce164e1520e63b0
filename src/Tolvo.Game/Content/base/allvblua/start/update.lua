-- 热更新：取服务器签过名的版本列表，把有变化的资源包交给后台下载队列，显示进度。
local update = {}

local BarWidth = 800

function update.Clear()
  for _, obj in ipairs(update.objects or {}) do
    ZNode.Destroy(obj)
  end
  update.objects = {}
end

-- The bar grows from its left edge.
local function fill(bar, share)
  ZRectTransform.SetSizeDelta(bar, BarWidth * share, 14)
end

function update.Run(done)
  -- The update screen is a template packed with the application, since no bundle is known to be current yet.
  local screen = ZNode.CreateResources("updateui", WindowManager.mIns.tipPanel)
  local status = ZNode.FindChild(screen, "update_status")
  local bar = ZNode.FindChild(screen, "update_bar")
  ZText.SetText(status, "正在检查更新…", false)
  update.objects = { screen }
  update.queued = 0
  update.result = nil

  local finished = false
  local function finish(text, result)
    if finished then return end
    finished = true
    update.result = result
    ZText.SetText(status, text, false)
    done()
  end

  -- 版本列表必须带有效签名才会被使用；每个文件的 MD5 都来自这份签过名的列表。
  local url = GameServer.HttpBase .. "/release/version.json"
  HotUpdateManager.LoadSignedVersionList(url, 10000, function(signed, code)
    if signed == nil then
      if code == 200 then
        finish("版本信息未通过签名校验，使用本地资源进入", "unverified")
      else
        finish("无法获取版本信息（" .. tostring(code) .. "），离线进入", "offline")
      end
      return
    end

    local list = load(JsonTool.ToLuaFile(signed, true))()
    local holder = ZNode.CreateEmpty("update_queue")
    update.objects[#update.objects + 1] = holder
    UBackGroundDownload.AddBackGroundDownload(holder)
    for _, f in ipairs(list.files or {}) do
      local target = PathTool.GetLoadABResPath() .. "/" .. f.file
      update.queued = update.queued + UBackGroundDownload.Add(holder, target, f.name, f.md5, f.size, f.lua, { GameServer.HttpBase .. f.url })
    end

    if update.queued == 0 then
      fill(bar, 1)
      finish("已是最新版本 v" .. tostring(list.ver), "current")
      return
    end

    UBackGroundDownload.SetNewVersion(holder, list.ver)
    UBackGroundDownload.SetDownProgressCallback(holder, function(got, total, n, count)
      if total > 0 then fill(bar, got / total) end
      ZText.SetText(status, string.format("正在下载更新 %d/%d（%d / %d 字节）", n, count, got, total), false)
    end)
    UBackGroundDownload.SetDownOverCallback(holder, function(result, httpStatus, failed)
      if result == -1 then
        fill(bar, 1)
        finish("更新完成 v" .. tostring(list.ver) .. "，共 " .. update.queued .. " 个文件", "updated")
      else
        finish("更新失败（" .. tostring(result) .. "）", "failed")
      end
    end)
    UBackGroundDownload.StartDown(holder)
  end)
end

return update
