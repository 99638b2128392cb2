namespace Tessera.UI.Transitions;

/// <summary>One animated property: on the child named <see cref="Target"/> (empty: the owning component), from
/// <see cref="From"/> to <see cref="To"/> over <see cref="Duration"/> seconds, starting <see cref="Time"/> seconds into the transition.</summary>
public sealed record UiTransitionItem(string Target, UiTransitionProperty Property, float Time, float Duration, float From, float To, UiEase Ease = UiEase.Linear)
{
    public float End => Time + Duration;
}
