using Tolvo.Engine.UI;

namespace Tolvo.Engine;

public sealed partial class RecordingGraphicsDevice : IUiRenderer
{
    /// <summary>The interface draw list of the current (or last finished) frame.</summary>
    public UiDrawList? InterfaceDrawList { get; private set; }

    /// <summary>The interface batches of the current frame, in drawing order.</summary>
    public IEnumerable<InterfaceBatchCommand> InterfaceBatches => _commands.OfType<InterfaceBatchCommand>();

    public void DrawInterface(UiDrawList drawList)
    {
        InterfaceDrawList = drawList;
        foreach (var c in drawList.Commands)
        {
            Record(new InterfaceBatchCommand(c.IndexCount / 3, c.Texture, c.Material, c.ScissorEnabled, c.StencilRef, c.StencilOp, c.ColorWrite));
        }
    }
}
