using System.Runtime.CompilerServices;
using Tolvo.Engine;

/// <summary>The names under which templates write and read the text widgets' components.</summary>
internal static class TextComponentTypes
{
    // Registered when the framework's code first runs, before any of its templates is built.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentTypes.Register<EmojiText>();
        ComponentTypes.Register<TextItalics>();
        ComponentTypes.Register<TextEffect>();
        ComponentTypes.Register<TextVirtical>();
    }
}
