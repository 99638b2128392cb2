/*
 * Maps linear progress to eased progress, clamping the input first; BackOut's result passes 1 on
 * the way, about 1.09 at t = 0.5.
 */
namespace Tessera.UI.Transitions;

/// <summary>Evaluates <see cref="UiEase"/> curves on 0..1.</summary>
public static class UiEasing
{
    public static float Evaluate(UiEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            UiEase.QuadIn => t * t,
            UiEase.QuadOut => t * (2 - t),
            UiEase.QuadInOut => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
            UiEase.CubicOut => 1 - MathF.Pow(1 - t, 3),
            UiEase.SineInOut => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            UiEase.BackOut => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
            _ => t,
        };
    }

    /// <summary>
    /// Numeric text such as "42" also parses, and Evaluate treats such undefined values as linear.
    /// </summary>
    public static bool TryParse(string text, out UiEase ease) => Enum.TryParse(text, ignoreCase: true, out ease);
}
