using Tolvo.Engine.UI;

namespace Tolvo.Engine.Backend;

internal sealed partial class RaylibGraphicsDevice : IUiRenderer
{
    private RaylibUiRenderer? _ui;

    public void DrawInterface(UiDrawList drawList)
    {
        if (_inFrame)
        {
            (_ui ??= new RaylibUiRenderer(Gpu)).Draw(drawList);
        }
    }
}
