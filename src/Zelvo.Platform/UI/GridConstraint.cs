namespace Zelvo.Platform.UI;

/// <summary>What fixes the shape of a grid.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible = 0,

    /// <summary>The column count is <see cref="GridLayoutGroup.ConstraintCount"/>.</summary>
    FixedColumnCount = 1,

    /// <summary>The row count is <see cref="GridLayoutGroup.ConstraintCount"/>.</summary>
    FixedRowCount = 2,
}
