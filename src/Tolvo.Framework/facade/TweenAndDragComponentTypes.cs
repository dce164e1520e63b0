using System.Runtime.CompilerServices;
using Tolvo.Engine;

/// <summary>The template names of the tween-slot and drag components, known before the first template is read.</summary>
internal static class TweenAndDragComponentTypes
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentTypes.Register<DOTweenEx>();
        ComponentTypes.Register<DragRotate>();
        ComponentTypes.Register<Rotate>();
    }
}
