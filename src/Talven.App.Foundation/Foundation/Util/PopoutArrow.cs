/*
 * Shows one of four arrow objects and hides the rest, and can tint them or switch the whole object
 * on and off. Arrows left unassigned are skipped.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Foundation.Util;

/// <summary>An arrow that points out of a panel in one of four directions.</summary>
public class PopoutArrow : Component
{
    public enum Direction
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
        /// <summary>
        /// Matches no arrow, so Setup with this value hides all four.
        /// </summary>
        None = 4,
    }

    [SerializeField] internal SceneObject? _upArrow;
    [SerializeField] internal SceneObject? _downArrow;
    [SerializeField] internal SceneObject? _leftArrow;
    [SerializeField] internal SceneObject? _rightArrow;

    public void Setup(Direction direction)
    {
        _upArrow?.SetActive(direction == Direction.Up);
        _downArrow?.SetActive(direction == Direction.Down);
        _leftArrow?.SetActive(direction == Direction.Left);
        _rightArrow?.SetActive(direction == Direction.Right);
    }

    /// <summary>
    /// Acts on the whole object and leaves the chosen direction as it was.
    /// </summary>
    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void ChangeColor(Color color)
    {
        // Hidden arrows are coloured too, so a later Setup shows the same colour in another
        // direction.
        foreach (var arrow in new[] { _upArrow, _downArrow, _leftArrow, _rightArrow })
        {
            var image = arrow?.GetComponent<Image>();
            if (image != null) image.Color = color;
        }
    }
}
