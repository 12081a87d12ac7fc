namespace Zelvo.Platform.UI;

/// <summary>
/// A component that wants to know when the layout rectangle of its object changes size (the window was
/// resized, the screen turned, a parent stretched it).
/// </summary>
public interface ILayoutSizeListener
{
    /// <summary>Called after the rectangle took its new size, while the object is active.</summary>
    void OnLayoutSizeChanged();
}
