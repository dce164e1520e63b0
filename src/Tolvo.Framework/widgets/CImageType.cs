/// <summary>The shape a <see cref="CustomIamge"/> draws.</summary>
public enum CImageType
{
    /// <summary>An ellipse filling the rectangle.</summary>
    circle = 0,

    /// <summary>The polygon of its points.</summary>
    custom = 1,
}
