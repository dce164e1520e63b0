-- 舞台特效（资源包 stagefx）：在舞台相机的世界里放一个蒙皮角色，两个按钮用触发器切换待机和奔跑；角色脚下的
-- 投影光圈一直在转，颜色随动作变；一条线标出路径，光点拖着拖尾沿路径来回跑；火花粒子一直在喷；背景音乐循环播放，
-- M 键暂停或继续全部声音。
local stagefx = {}

local Bundle = "stagefx"
local Distance = 10
local TickMs = 20
local RingTurn = 1.2 -- degrees a tick
-- The runner's path in the effect's own space (x, y, z triples), the same points as its clip "orbit".
local Path = { -1.35, -0.35, -0.3, -0.95, 0.12, -0.3, -0.3, 0.32, -0.3, 0.3, 0.3, -0.3, 0.7, 0.1, -0.3, 0.85, -0.12, -0.3 }
local Moods = {
  idle = { other = "run", ring = { 0.4, 0.9, 1 }, sparks = 1, trail = 1 },
  run = { other = "idle", ring = { 1, 0.7, 0.25 }, sparks = 2.5, trail = 1.6 },
}
local PingPong = 4
local KeyM = 109

-- The first object named `name` at or under `root`, parents before children.
local function find(root, name)
  if root == nil then return nil end
  if ZNode.GetName(root) == name then return root end
  for i = 0, ZNode.GetChildCount(root) - 1 do
    local hit = find(ZNode.GetChild(root, i), name)
    if hit ~= nil then return hit end
  end
  return nil
end

-- The effect stands where the camera sees the middle of the stage view, turned as the camera is.
local function place(view, camera)
  local rx0, ry0, w, h = ZRectTransform.GetXYWH(view, 0, 0, 0, 0)
  local x, y = ZTransform.SelfToWroldPos(view, rx0 + w / 2, ry0 + h / 2, 0, 0, 0, 0)
  local sw, sh = CTool.GetScreenXY(0, 0)
  local cx, cy, cz = ZCamera.ViewportPointToWorld(camera, x / sw, y / sh, Distance, 0, 0, 0)
  ZTransform.SetPosition(stagefx.root, cx, cy, cz)
  ZTransform.SetEulerAngles(stagefx.root, ZTransform.GetEulerAngles(camera, 0, 0, 0))
end

local function setMood(name)
  local mood = Moods[name]
  stagefx.mood = name
  -- A trigger stays set until a transition takes it: the other one is reset so that it cannot fire later.
  ZAnimator.SetStrTrigger(stagefx.hero, mood.other, false)
  ZAnimator.SetStrTrigger(stagefx.hero, name, true)
  ZProjector.SetColor(stagefx.ring, mood.ring[1], mood.ring[2], mood.ring[3])
  ZParticleSystem.SetChildrenSpeed(stagefx.sparks, mood.sparks)
  ZTrailRenderer.SetWidthRatio(stagefx.runner, mood.trail)
end

local function showMusic()
  ZText.SetText(stagefx.musicState, stagefx.paused and "M：音乐关" or "M：音乐开", false)
end

local function tick()
  stagefx.angle = (stagefx.angle + RingTurn) % 360
  ZProjector.SetAngle(stagefx.ring, stagefx.angle)
  return 1
end

local function perFrame()
  if Input.GetKeyDown(KeyM) then
    stagefx.paused = not stagefx.paused
    ZAudioListener.SetPause(stagefx.paused)
    showMusic()
  end
  return 1
end

function stagefx.Show(lobby)
  local camera = find(WindowManager.mIns.world, "stage_camera")
  local view = find(lobby.root, "stage_view")
  if camera == nil or view == nil then return end
  AssetBundleManager.LoadSyncAssetBundles({ Bundle })
  stagefx.root = AssetBundleManager.LoadPrefab(Bundle, "stagefx", ZNode.GetParent(camera))
  stagefx.ui = AssetBundleManager.LoadPrefab(Bundle, "stagefxui", view)
  stagefx.hero = find(stagefx.root, "fx_hero")
  stagefx.ring = find(stagefx.root, "fx_ring")
  stagefx.sparks = find(stagefx.root, "fx_sparks")
  stagefx.runner = find(stagefx.root, "fx_runner")
  stagefx.music = find(stagefx.root, "fx_music")
  stagefx.musicState = find(stagefx.ui, "fx_music_state")
  stagefx.angle = 0
  stagefx.paused = false
  place(view, camera)

  local path = find(stagefx.root, "fx_path")
  ZLineRenderer.SetPosList(path, Path)
  ZTrailRenderer.AddExtraComponent(stagefx.runner)
  ZAnimation.SetAnimationWrapMode(stagefx.runner, "orbit", PingPong)
  ZAnimation.PlayAnimation(stagefx.runner, "orbit")
  ZParticleSystem.Play(stagefx.sparks)
  setMood("idle")

  ZAudioSource.SetAsset(stagefx.music, Bundle, "music")
  ZAudioSource.SetLoop(stagefx.music, true)
  ZAudioSource.Play(stagefx.music)
  showMusic()

  UButtonEx.OnClick(find(stagefx.ui, "fx_idle"), function() setMood("idle") end)
  UButtonEx.OnClick(find(stagefx.ui, "fx_run"), function() setMood("run") end)
  ULuaBehaviour.AddLuaBehaviour(stagefx.root)
  ULuaBehaviour.InvokeRepeating(stagefx.root, tick, 0, TickMs)
  ULuaBehaviour.InvokePerFrame(stagefx.root, perFrame)
end

return stagefx
