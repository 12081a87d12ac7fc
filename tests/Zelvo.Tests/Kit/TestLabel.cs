using Zelvo.Platform.Objects;

namespace Zelvo.Tests.Kit;

/// <summary>A bare text element standing in for the scene's text labels.</summary>
public sealed class TestLabel : TextElement
{
    public override string Text { get; set; } = string.Empty;
}
