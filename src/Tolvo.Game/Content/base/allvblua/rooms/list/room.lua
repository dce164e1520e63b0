-- 排行榜房间（资源包 roomlist 的模板 list）：一万名玩家的排行榜在循环列表里，点一行在右边看他的数据；
-- 中间是可以左右拖的徽章条（放在上下滚动的徽章墙里）和按视口宽度排成网格的背包道具。
local data = require("rooms.list.data")

local room = { bundles = { "roomlist" } }

local Colors = {
  cell = 0x303D5EFF,
  cellAlt = 0x29334FFF,
  selected = 0x4C6B9EFF,
  medals = { 0xFFD25AFF, 0xD8DEE8FF, 0xE0995AFF },
}

local function child(path)
  return ZNode.FindChild(room.root, path)
end

-- A ranking cell: rank, medal for the first three, name and score; the selected row stands out. The cell's button
-- is wired once, the first time the cell is drawn, and asks the list which row the cell holds when pressed.
local function renderRank(cell, row, player)
  local medal = ZNode.FindChild(cell, "medal")
  local rank = ZNode.FindChild(cell, "rank")
  ZText.SetText(rank, tostring(player.rank), true)
  ZNode.SetActive(medal, player.rank <= 3)
  if player.rank <= 3 then ZImage.SetColor(medal, Colors.medals[player.rank]) end
  ZText.SetText(ZNode.FindChild(cell, "name"), player.name, true)
  ZText.SetText(ZNode.FindChild(cell, "score"), tostring(player.score), true)
  ZImage.SetColor(cell, row == room.selected and Colors.selected or (row % 2 == 0 and Colors.cellAlt or Colors.cell))
  if UTableView.GetItem(cell, "wired") == nil then
    UTableView.SaveItem(cell, "wired", true)
    UButtonEx.OnClick(cell, function()
      local index = UTableView.GetIndex(room.list, cell)
      if index >= 0 then room.Select(index + 1) end
    end)
  end
end

local function renderItem(cell, row, item)
  ZImage.SetSprite(ZNode.FindChild(cell, "icon"), "roomlist", item.icon)
  ZText.SetText(ZNode.FindChild(cell, "count"), "×" .. item.count, true)
end

-- Shows a player's numbers in the stats panel and marks the row in the list.
function room.Select(rank)
  local player = data.Player(rank)
  room.selected = rank
  ZText.SetText(room.statsName, string.format("第 %d 名 · %s", rank, player.name), true)
  ZText.SetText(room.statsScore, "积分 " .. player.score, true)
  ZImage.SetRadarMapProps(room.radar, data.Radar(rank))
  UTableView.RefreshView(room.list, 0, -1)
end

-- Scrolls the ranking so that the player of that rank is the first row shown.
function room.JumpTo(rank, seconds)
  UTableView.MoveTo(room.list, rank - 1, seconds or 0, 0)
end

function room.Open(ctx)
  room.root = ctx.LoadPrefab("roomlist", "list")
  room.list = child("rank_panel/rank_view/rank_list")
  room.grid = child("grid_panel/grid_view/grid_list")
  room.statsName = child("stats_panel/stats_name")
  room.statsScore = child("stats_panel/stats_score")
  room.radar = child("stats_panel/radar")
  room.back = child("list_back")
  UButtonEx.OnClick(room.back, ctx.Back)

  UTableView.SetItemRender(room.list, renderRank)
  UTableView.SetDatas(room.list, data.Players())

  UTableView.SetPadding(room.grid, { left = 0, top = 0, paddingx = 8, paddingy = 8 })
  UTableView.Adapatation_RimPal(room.grid)
  UTableView.SetItemRender(room.grid, renderItem)
  UTableView.SetDatas(room.grid, data.Items())

  room.Select(1)
end

-- The lists' handlers and the buttons' callbacks go back to the framework; the objects go with the room.
function room.Close()
  for _, list in ipairs({ room.list, room.grid }) do
    UTableView.SetItemRender(list, nil)
    UTableView.SetDatas(list, nil)
  end
  UButtonEx.OnClick(room.back, nil)
end

return room
