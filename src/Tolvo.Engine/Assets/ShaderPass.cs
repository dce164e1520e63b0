namespace Tolvo.Engine;

/// <summary>One pass of a shader: GLSL 330 vertex and fragment sources with their render state.</summary>
public sealed record ShaderPass(string Name, string VertexSource, string FragmentSource, RenderState State);
