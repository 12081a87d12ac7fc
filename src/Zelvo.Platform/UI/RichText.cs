namespace Zelvo.Platform.UI;

/// <summary>A text label that always reads &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; and &lt;size=…&gt; tags.</summary>
public sealed class RichText : Text
{
    protected override bool AlwaysRich => true;
}
