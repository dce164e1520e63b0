namespace Tolvo.Engine;

/// <summary>What a timeline animates: a bone's turn, place or scale, or a slot's picture or colour.</summary>
internal enum TimelineProperty
{
    Rotate,
    Translate,
    Scale,
    Picture,
    Color,
}
