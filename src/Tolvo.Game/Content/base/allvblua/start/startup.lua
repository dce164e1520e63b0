-- 启动入口：检查更新，关闭启动画面，进入大厅。
startup = {}

function startup.Start()
  local update = require 'start.update'
  update.Run(function()
    WindowManager.mIns:CompleteUpdate(function()
      update.Clear()
      require('lobby.lobby').Show()
    end)
  end)
end

return startup
