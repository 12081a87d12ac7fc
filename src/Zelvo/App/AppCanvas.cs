using System.Numerics;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace ZelvoApp;

/// <summary>The button bar of an experience scene: its buttons are wired in the scene; this sets the bar's direction and button size.</summary>
public class AppCanvas : Behaviour
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public SceneObject? btnBack;
    public SceneObject? btnLight;
    public SceneObject? btnShare;
    public SceneObject? btnEyewear;
    public SceneObject? loading;
    public SceneObject? msgHide;
    public SceneObject? guardian;
    public GridLayoutGroup? btnsLayout;
    public Direction btnsDirection;

    /// <summary>Vertical fixes the grid's row count, horizontal its column count (the count is the scene's).</summary>
    public void setBtnsDirection(Direction direction)
    {
        btnsDirection = direction;
        if (btnsLayout is not null)
        {
            btnsLayout.Constraint = direction == Direction.Vertical ? GridConstraint.FixedRowCount : GridConstraint.FixedColumnCount;
        }
    }

    public void setBtnsDirection(int direction) => setBtnsDirection((Direction)Math.Clamp(direction, 0, 1));

    /// <summary>Square cells of <paramref name="size"/> units.</summary>
    public void setBtnsSize(float size)
    {
        if (btnsLayout is not null)
        {
            btnsLayout.CellSize = new Vector2(size, size);
        }
    }

    public float getBtnsSize() => btnsLayout?.CellSize.X ?? 0f;
}
