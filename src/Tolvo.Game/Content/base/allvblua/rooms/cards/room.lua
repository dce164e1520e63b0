-- 牌桌：发牌员（骨骼动画）站在桌后，按“发牌”他就出手；桌子上的动画片段在五个时刻调用 DoPlayAnimati(1..5)，
-- 五张牌依次从牌盒飞到各自的位置翻开；发完以后，光圈在最大的那张牌四周扩散。资源在 roomcards 包里。
local room = { bundles = { "roomcards" } }

-- Each round's cards, left to right; the ace wins.
local Deals = {
  { "10", "K", "A", "Q", "J" },
  { "Q", "J", "K", "10", "A" },
  { "K", "A", "J", "Q", "10" },
  { "J", "10", "Q", "A", "K" },
  { "A", "Q", "10", "J", "K" },
}
-- Where the cards land on the table, from its centre (the table's clips put them there).
local SlotX = { -320, -160, 0, 160, 320 }
local SlotY = -30

local state

local function child(path)
  return ZNode.FindChild(state.root, path)
end

-- A new round: the cards go back to the shoe with their new ranks, the table's clip deals them one by one and the
-- dealer's "deal" group swings his arm; the rings wait round the winner until the clip switches them on.
local function deal()
  state.round = state.round + 1
  local ranks = Deals[(state.round - 1) % #Deals + 1]
  for i = 1, #ranks do
    local card = child("cards_table/box/card" .. i)
    ZText.SetText(ZNode.FindChild(card, "face/rank"), ranks[i], false)
    ZAnimator.PlayAnimation(card, "wait")
    if ranks[i] == "A" then state.winner = i end
  end
  ZRectTransform.SetAnchoredPos(child("cards_table/rings"), SlotX[state.winner], SlotY)
  ZAnimator.PlayAnimation(child("cards_table"), "deal")
  USpineController.PlaySpineAnims(child("cards_dealer"), "deal")
  ZText.SetText(child("cards_status"), string.format("第 %d 局 · 最大的是第 %d 张：A", state.round, state.winner), false)
end

function room.Open(ctx)
  state = { round = 0 }
  room.state = state
  state.root = ctx.LoadPrefab("roomcards", "cards_room")
  state.back = child("cards_back")
  state.deal = child("cards_deal")
  UButtonEx.AddComponent(state.back, true)
  UButtonEx.OnClick(state.back, ctx.Back)
  UButtonEx.AddComponent(state.deal, true)
  UButtonEx.OnClick(state.deal, deal)
  USpineController.PlaySpineAnims(child("cards_dealer"), "greet")
end

function room.Close()
  UButtonEx.OnClick(state.back, nil)
  UButtonEx.OnClick(state.deal, nil)
  state = nil
  room.state = nil
end

return room
