-- 排行榜房间的演示数据：一万名玩家（名次、名字、积分、六项能力）和背包里的道具，都由名次算出，每次一样。
local data = { Rows = 10000, ItemCount = 60, Icons = 6 }

local Prefixes = { "星河", "疾风", "赤焰", "寒霜", "流云", "破晓", "雷鸣", "青岚", "孤狼", "夜枭", "金乌", "白鹿", "墨羽", "苍穹", "烈阳", "幽兰" }
local Suffixes = { "旅人", "剑客", "猎手", "骑士", "法师", "行者", "游侠", "守卫", "诗人", "船长", "信使", "隐士" }

function data.Player(rank)
  return {
    rank = rank,
    name = Prefixes[(rank * 7) % #Prefixes + 1] .. Suffixes[(rank * 5) % #Suffixes + 1],
    score = 2000000 - rank * 173,
  }
end

function data.Players()
  local rows = {}
  for rank = 1, data.Rows do rows[rank] = data.Player(rank) end
  return rows
end

-- Six values from 30 to 99, higher up the ranking on the whole.
function data.Radar(rank)
  local values = {}
  for k = 1, 6 do
    local spread = (rank * (k * 37 + 11) + k * 53) % 50
    values[k] = math.max(30, 99 - spread - math.floor(rank * 20 / data.Rows))
  end
  return values
end

function data.Items()
  local items = {}
  for i = 1, data.ItemCount do
    items[i] = { icon = "item_" .. ((i - 1) % data.Icons + 1), count = (i * 37) % 99 + 1 }
  end
  return items
end

return data
