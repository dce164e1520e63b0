-- 舞台（资源包 stageui 的模板）：第二台相机只看第 11 层的方块，画进界面右上角的视图里；点一下方块，
-- 用相机的射线选中它，显示它的名字，并让相机抖一下。
local stage = {}

local Layer = 11
local Distance = 15
local Spacing = 1.35

local function place(lobby, cubes)
  -- The view is a window onto the camera's whole screen: the cubes stand under the view's middle.
  local cx, cy, cz = lobby.WorldAtMiddle(stage.view, stage.camera, Distance)
  ZTransform.SetPosition(cubes, cx, cy, cz)
  -- Spread along the camera's right axis, so the row faces the camera.
  local rx, ry, rz = ZTransform.RightCoordinate(stage.camera, 0, 0, 0)
  for i = 0, ZNode.GetChildCount(cubes) - 1 do
    local k = (i - (ZNode.GetChildCount(cubes) - 1) / 2) * Spacing
    ZTransform.SetPosition(ZNode.GetChild(cubes, i), cx + rx * k, cy + ry * k, cz + rz * k)
  end
end

local function pick()
  local hit = ZCamera.RaycastObj(stage.camera, 1 << Layer, 0, 0, 0)
  if hit == nil then
    ZText.SetText(stage.label, "没点中方块", false)
    return
  end
  stage.picked = ZNode.GetName(hit)
  ZText.SetText(stage.label, "选中：" .. stage.picked, false)
  ZCamera.SetCameraShake(stage.camera)
end

function stage.Show(lobby)
  AssetBundleManager.LoadSyncAssetBundles({ "stageui" })
  stage.root = AssetBundleManager.LoadPrefab("stageui", "stage", lobby.root)
  stage.view = ZNode.FindChild(stage.root, "stage_view")
  stage.world = AssetBundleManager.LoadPrefab("stageui", "stageworld", WindowManager.mIns.world)
  stage.camera = ZNode.FindChild(stage.world, "stage_camera")
  stage.label = ZNode.FindChild(stage.view, "stage_pick_back/stage_pick")
  GameUi.ShowCamera(stage.view, stage.camera)
  place(lobby, ZNode.FindChild(stage.world, "stage_cubes"))
  UButtonEx.OnClick(stage.view, pick)
end

return stage
