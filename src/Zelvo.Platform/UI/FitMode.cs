namespace Zelvo.Platform.UI;

/// <summary>How a content-size fitter sizes one axis.</summary>
public enum FitMode
{
    /// <summary>The size is left as it is.</summary>
    Unconstrained = 0,

    /// <summary>The smallest size the content allows.</summary>
    MinSize = 1,

    /// <summary>The size the content wants (text extent, sum of the group's children).</summary>
    PreferredSize = 2,
}
