-- 竞技场：一块有光照贴图和线性雾的场地，三个角色站在上面，脚下有平面阴影，主角还有投影阴影；点一下角色，
-- 它闪白 300 毫秒，镜头抖一下，打击特效炸开（游戏暂停时特效照样动）；按住拖动，角色跟着转。
-- 模板和模型来自资源包 roomarena，角色阴影的着色器来自 playershadow，水面、投影和模糊的着色器来自 sceneryfx。
local arena = { bundles = { "roomarena", "playershadow", "sceneryfx" } }

local RoleLayer = 11
local FlashMs = 300
local ShadowShader = "Custom/PlayerShadow"
local ShadowGroup = 11
local ShadowAlpha = 0.35
local Names = { "hero", "brute", "scout" }
local Touch = { BeganOnScene = 1 }

local function find(path)
  return ZNode.FindChild(arena.world, path)
end

-- The shadow shaders go into the registry once per start: a restart empties it, and a second AddMat would append
-- the group's material again on every visit. PlayerShadow looks the shaders up there when it wakes.
local function registerShadowShaders()
  if ArenaShadowStart ~= AppManager.loginCount then
    ShaderManager.AddMat(ShadowGroup, "playershadow", "shadowmat")
    ArenaShadowStart = AppManager.loginCount
  end
end

-- A hit: the picked character flashes, the camera shakes and the sparks burst where the ray met the character.
local function strike()
  local hit, x, y, z = ZCamera.RaycastObj(arena.camera, 1 << RoleLayer, 0, 0, 0)
  if hit == nil then return end
  UPlayerShadow.SetHighLightTime(hit, 1, FlashMs)
  ZCamera.SetCameraShake(arena.camera)
  ZTransform.SetPosition(arena.effect, x, y, z)
  ZParticleSystem.ClearParticles(arena.effect)
  ZParticleSystem.Play(arena.effect)
  arena.hits = arena.hits + 1
  ZText.SetText(arena.score, "命中 " .. arena.hits, false)
end

function arena.Open(ctx)
  registerShadowShaders()
  arena.hits = 0
  arena.world = ctx.LoadPrefab("roomarena", "arena", ctx.world)
  arena.ui = ctx.LoadPrefab("roomarena", "arenaui")
  arena.camera = find("arena_camera")
  arena.effect = find("arena_hit")
  arena.score = ZNode.FindChild(arena.ui, "arena_score")

  -- Every character wears the shadow shader (one material, each renderer gets its own copy) and casts its planar
  -- shadow along the scenery's light.
  local light = find("arena_light")
  local body = ZMaterial.CreateMaterial(ShadowShader)
  for _, name in ipairs(Names) do
    local character = find("arena_" .. name)
    ZSkinnedMeshRenderer.SetObjMaterial(character, body)
    UPlayerShadow.AddComponent(character)
    UPlayerShadow.SetLightDir(character, light)
    UPlayerShadow.SetShadowAlpha(character, ShadowAlpha)
  end

  -- The sparks run on real time, so a paused game still shows them flying.
  UEffectController.AddEffectController(arena.effect)
  UEffectController.SetIgnore(arena.effect, true)

  -- A touch that begins on the scene (not on the interface) strikes; the scenery's DragRotate turns the
  -- characters when the finger moves.
  ULuaBehaviour.AddLuaBehaviour(arena.world)
  ULuaBehaviour.InvokePerFrame(arena.world, function()
    if LuaManager.mIns:GetCurTouchState() == Touch.BeganOnScene then strike() end
    return 1
  end)
  UButtonEx.OnClick(ZNode.FindChild(arena.ui, "arena_back"), ctx.Back)
end

return arena
