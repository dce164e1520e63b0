-- 大厅的动效：金币栏、好友栏和机器人栏经由动画槽滑入，金币数字递增，公告逐字打出；好友格子左拉露出“删除”；
-- 机器人（第 11 层，带盒子碰撞体）随手指转动，金币自己转。模板来自资源包 motionui。
local motion = {}

-- Slot keys of this module's tweens.
local Slot = { Slide = 1, Count = 2, Type = 3, Open = 4, Fade = 5 }
local OutQuad = 6
local Friends = { "阿青", "小满", "北辰", "木木", "星河", "橙子" }
local CellHeight = 44
local OpenX = -96
-- The robot stands this far in front of its camera; its middle is this far above its feet.
local FigureDepth = 9
local FigureMiddle = 0.9

local function child(name)
  return ZNode.FindChild(motion.root, name)
end

-- Slides a panel in from the right to where the template puts it.
local function slideIn(panel, delay)
  local x, y = ZRectTransform.GetAnchoredPos(panel, 0, 0, 0)
  ZRectTransform.SetAnchoredPos(panel, x + 480, y)
  UDotween.Excute(panel, Slot.Slide):DOAnchorPos(x, y, 0, 0.6, false):SetDelay(delay)
end

-- A pulled item opens once the finger lifts: it slides left over its cell and shows the cell's delete button.
-- Any later touch that moves or holds returns every item to its rest position.
local function open(index)
  for i, cell in ipairs(motion.cells) do
    if cell.alive then
      UDotween.Excute(cell.item, Slot.Open):DOLocalMoveX(i == index and OpenX or 0, 0.15, false):SetEase(OutQuad)
    end
  end
end

-- Deleting a friend hides the cell and moves the cells below it up.
local function delete(index)
  local cell = motion.cells[index]
  if not cell.alive then return end
  cell.alive = false
  ZNode.SetActive(cell.obj, false)
  motion.shown = motion.shown - 1
  for i = index + 1, #motion.cells do
    local below = motion.cells[i]
    local x, y = ZRectTransform.GetAnchoredPos(below.obj, 0, 0, 0)
    UDotween.Excute(below.obj, Slot.Slide):DOAnchorPos(x, y + CellHeight, 0, 0.2, false)
  end
  ZText.SetText(child("motion_friends/motion_title"), string.format("好友 %d · 已删除 %s", motion.shown, cell.name), false)
end

-- Each cell's "item" is a child placed at its cell's origin: the pull's rest position is local (0, 0, 0).
local function wireFriends()
  local list = child("motion_friends/motion_list")
  motion.cells = {}
  motion.shown = #Friends
  for i, name in ipairs(Friends) do
    local obj = child("motion_friends/motion_list/motion_content/friend_" .. i)
    local item = ZNode.FindChild(obj, "item")
    ZText.SetText(ZNode.FindChild(item, "name"), name, false)
    motion.cells[i] = { obj = obj, item = item, name = name, alive = true }
    UDragOperate.SetScrllDrag(item, list, 0)
    UDragOperate.SetEndDrag(item, function() open(i) end)
    local button = ZNode.FindChild(obj, "delete")
    UButtonEx.AddComponent(button, true)
    UButtonEx.OnClick(button, function() delete(i) end)
  end
end

function motion.Show(lobby)
  AssetBundleManager.LoadSyncAssetBundles({ "motionui" })
  motion.root = AssetBundleManager.LoadPrefab("motionui", "motion", WindowManager.mIns.lowPanel)
  motion.stage = AssetBundleManager.LoadPrefab("motionui", "motionstage", WindowManager.mIns.world)
  -- Far from the other scenes of the world, seen only by its own camera.
  ZTransform.SetPosition(motion.stage, 1000, 0, 0)

  -- The robot's camera draws the whole screen; the robot stands where its panel will have slid to.
  local camera = ZNode.FindChild(motion.stage, "motion_camera")
  local x, y, z = lobby.WorldAtMiddle(child("motion_stagebg"), camera, FigureDepth)
  ZTransform.SetPosition(ZNode.FindChild(motion.stage, "motion_figure"), x, y - FigureMiddle, z)

  slideIn(child("motion_coins"), 0)
  slideIn(child("motion_friends"), 0.15)
  slideIn(child("motion_stagebg"), 0.3)

  local count = child("motion_coins/motion_count")
  UDotween.Excute(count, Slot.Count):DOToRiseNum(0, 1280, 1.6, function(n)
    ZText.SetText(count, "金币 " .. n, false)
  end):SetDelay(0.5)

  local notice = lobby.notice
  UDotween.Excute(notice, Slot.Type):DOText(ZText.GetText(notice), 1.2)

  wireFriends()

  -- The robot spins under the finger through the stage's camera, shown over the lobby by a screen-sized view.
  UDragRotate.SetCamera(motion.stage, camera)
  local view = child("motion_view")
  GameUi.ShowCamera(view, camera)
  UDotween.Excute(view, Slot.Fade):DOCanvasGroupFade(1, 0.5):SetDelay(0.6)
end

return motion
