using System.Runtime.CompilerServices;
using Tolvo.Engine;

/// <summary>The template names of the widget components, known before the first template is read.</summary>
internal static class WidgetComponentTypes
{
    // Registered when the framework loads, whichever entry point reads the first template.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentTypes.Register<ButtonEx>();
        ComponentTypes.Register<UIPolygon>();
        ComponentTypes.Register<HollowOutMask>();
        ComponentTypes.Register<NestedScrollRect>();
        ComponentTypes.Register<ImageFitterText>();
        ComponentTypes.Register<InputLimit>();
        ComponentTypes.Register<MeshMask>();
        ComponentTypes.Register<MeshImage>();
        ComponentTypes.Register<MeshRawImage>();
        ComponentTypes.Register<MeshButton>();
        ComponentTypes.Register<RadarMap>();
        ComponentTypes.Register<CustomIamge>();
        ComponentTypes.Register<ImageAnimation>();
    }
}
