/// <summary>The kind of an inline tag, its first field.</summary>
public enum TagType
{
    icon = 1,
    emoji = 2,
    button = 3,
    hyperlink = 4,
}
