using System.Runtime.CompilerServices;
using Tolvo.Engine;

/// <summary>The names under which templates write and read the widgets' components.</summary>
internal static class WidgetComponentTypes
{
    // Registered when the framework's code first runs, before any of its templates is built.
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
    }
}
