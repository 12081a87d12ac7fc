using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>
/// Clips everything below the object to the object's rectangle, for drawing and for pointer hits
/// (the viewport of a scroll view). The object's own graphic is drawn only with <see cref="ShowMaskGraphic"/>.
/// </summary>
public sealed class Mask : Behaviour
{
    [Bindable("showMaskGraphic")]
    public bool ShowMaskGraphic { get; set; } = true;
}
