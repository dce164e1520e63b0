namespace Tolvo.Engine;

/// <summary>Marks a camera whose view lens flares would reach. The engine draws no lens flares; the marker is only kept.</summary>
public sealed class LensFlareLayer : Behaviour
{
}
