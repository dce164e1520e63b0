using System.Runtime.CompilerServices;
using Tolvo.Engine;

/// <summary>The template names of the effect components, known before the first template is read.</summary>
internal static class EffectComponentTypes
{
    // Registered when the framework loads, whichever entry point reads the first template.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentTypes.Register<ShakeCamera>();
    }
}
