namespace Zelvo.Platform.Objects;

/// <summary>
/// A behaviour that shows a text. Text labels derive from it, so components that only read or
/// write a shown text (text tables, language texts) need not know which label a scene uses.
/// </summary>
public abstract class TextElement : Behaviour
{
    /// <summary>The text currently shown.</summary>
    [Binding.Bindable("text")]
    public abstract string Text { get; set; }
}
