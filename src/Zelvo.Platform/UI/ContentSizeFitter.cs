using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>Sizes its object's rectangle to what its content wants (a text, or the layout group on the object).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    [Bindable("horizontalFit")]
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;

    [Bindable("verticalFit")]
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>Applies the fit now.</summary>
    public void Fit()
    {
        var rect = GetComponent<LayoutRect>();
        if (rect is null)
        {
            return;
        }

        if (HorizontalFit != FitMode.Unconstrained)
        {
            var size = HorizontalFit == FitMode.MinSize ? LayoutSizes.Min(SceneObject, 0) : LayoutSizes.Preferred(SceneObject, 0);
            rect.SetSizeWithCurrentAnchors(0, size);
        }

        if (VerticalFit != FitMode.Unconstrained)
        {
            var size = VerticalFit == FitMode.MinSize ? LayoutSizes.Min(SceneObject, 1) : LayoutSizes.Preferred(SceneObject, 1);
            rect.SetSizeWithCurrentAnchors(1, size);
        }
    }
}
