namespace Tolvo.Engine;

/// <summary>How a camera draws its lights. The engine draws forward only.</summary>
public enum RenderingPath
{
    Forward,
}
