using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A declared shader property with its default: a number for floats and ranges, four numbers for colours and
/// vectors, a texture name ("white", "black", "grey", "bump" or empty) for textures.
/// </summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, float DefaultFloat, Vector4 DefaultVector,
    string DefaultTexture, float RangeMin = 0f, float RangeMax = 0f);
