using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>Overrides the sizes a layout group reads from an object; values below 0 are not set.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>The parent's layout group leaves this object alone.</summary>
    [Bindable("ignoreLayout")]
    public bool IgnoreLayout { get; set; }

    [Bindable("minWidth")]
    public float MinWidth { get; set; } = -1f;

    [Bindable("minHeight")]
    public float MinHeight { get; set; } = -1f;

    [Bindable("preferredWidth")]
    public float PreferredWidth { get; set; } = -1f;

    [Bindable("preferredHeight")]
    public float PreferredHeight { get; set; } = -1f;

    [Bindable("flexibleWidth")]
    public float FlexibleWidth { get; set; } = -1f;

    [Bindable("flexibleHeight")]
    public float FlexibleHeight { get; set; } = -1f;
}
