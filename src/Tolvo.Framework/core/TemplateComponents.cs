using System.Runtime.CompilerServices;
using Tolvo.Engine;

/// <summary>The framework's components, under the names that the interface templates in the bundles use.</summary>
internal static class TemplateComponents
{
    /// <summary>The component types, in registration order.</summary>
    internal static readonly Type[] Types =
    [
        // Scene facade
        typeof(DOTweenEx),
        typeof(DragRotate),
        typeof(Rotate),

        // Interface widgets
        typeof(TableView),
        typeof(TableItem),
        typeof(ButtonEx),
        typeof(UIPolygon),
        typeof(HollowOutMask),
        typeof(NestedScrollRect),
        typeof(ImageFitterText),
        typeof(InputLimit),
        typeof(MeshMask),
        typeof(MeshImage),
        typeof(MeshRawImage),
        typeof(MeshButton),
        typeof(RadarMap),
        typeof(CustomIamge),
        typeof(ImageAnimation),
        typeof(EmojiText),
        typeof(TextItalics),
        typeof(TextEffect),
        typeof(TextVirtical),
        typeof(ChatManager),
        typeof(ChatText),
        typeof(ChatImage),

        // Visual effects
        typeof(PlayerShadow),
        typeof(ShakeCamera),
        typeof(LightmapConfig),
        typeof(VXDepth),
        typeof(ScreenEffectBase),
        typeof(BlurDemo),
        typeof(PJShadow),
        typeof(TrailRendererEx),
        typeof(EffectController),
        typeof(LightCircleEffect),
        typeof(SpineTool),
        typeof(AnimationEvent),
    ];

    // Registered when the framework assembly loads, before any of its code can read a template.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        foreach (var type in Types)
        {
            ComponentTypes.Register(type);
        }
    }
}
