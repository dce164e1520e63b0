using Tolvo.Engine.UI;

namespace Tolvo.Engine.Backend;

internal sealed partial class RaylibGraphicsDevice : IUiRenderer
{
    private RaylibUiRenderer? _ui;

    /// <summary>Textures and shaders the interface holds on the GPU now.</summary>
    internal (int Textures, int Shaders) GpuObjects => _ui?.GpuObjects ?? default;

    public void DrawInterface(UiDrawList drawList)
    {
        if (_inFrame)
        {
            (_ui ??= new RaylibUiRenderer(Gpu)).Draw(drawList);
        }
    }
}
