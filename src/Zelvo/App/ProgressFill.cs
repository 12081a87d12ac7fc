using Zelvo.Platform.Objects;

namespace ZelvoApp;

/// <summary>
/// The fill amount of a progress bar, 0 to 1. Stands in for the bar's picture until scenes draw one: the updater and
/// the scene changer set <see cref="FillAmount"/>, a drawn picture's fill reads it.
/// </summary>
public class ProgressFill : Behaviour
{
    private float fillAmount;

    /// <summary>How much of the bar is filled, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
