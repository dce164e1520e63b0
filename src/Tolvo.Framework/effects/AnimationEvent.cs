using System.Globalization;
using Tolvo.Engine;

/// <summary>
/// The receiver of the card-dealing clips' events: each names a card by number, and the card's child object plays
/// its animator state "cardAnim". A missing card or animator is logged and plays nothing.
/// </summary>
public class AnimationEvent : Behaviour
{
    public const string CardState = "cardAnim";

    /// <summary>Plays "cardAnim" on the child "box/card{idx}".</summary>
    public void DoPlayAnimati(int idx) => PlayCard("box/card", idx);

    /// <summary>Plays "cardAnim" on the child "card{idx}".</summary>
    public void DoOnePlayAnimati(int idx) => PlayCard("card", idx);

    private void PlayCard(string prefix, int idx)
    {
        var path = prefix + idx.ToString(CultureInfo.InvariantCulture);
        if (Transform.Find(path) is not { } card)
        {
            Log.Warning($"AnimationEvent on '{SceneObject.Name}': no card at '{path}'");
            return;
        }

        if (card.SceneObject.GetComponent<Animator>() is not { IsDestroyed: false } animator)
        {
            Log.Warning($"AnimationEvent on '{SceneObject.Name}': the card at '{path}' has no animator");
            return;
        }

        animator.Play(CardState);
    }
}
