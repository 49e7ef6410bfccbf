/*
 * Turns a cursor or finger held near a screen border during a drag into strafing, yaw or pitch.
 * InitializeActiveEdgePositions sets the four borders when the drag starts; ApplyActiveEdgePanning
 * then moves and reads them frame by frame, so it needs that call first. The effect grows with the
 * depth beyond a border.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.XRCore.Emulators;

public partial class VRPCEmulator
{
    public const float EDGE_PADDING_PERCENTAGE = 0.1f;
    public const float HORIZONTAL_MOVEMENT_SPEED = 3f;
    public const float VERTICAL_MOVEMENT_SPEED = 3f;
    public const float ACTIVE_CORNER_ACTIVATE_THRESHOLD = 2f;

    private float _leftActiveEdgePosition, _rightActiveEdgePosition, _upperActiveEdgePosition, _lowerActiveEdgePosition;

    private static float EdgeWidth => EDGE_PADDING_PERCENTAGE * Screen.Width;

    private static float EdgeHeight => EDGE_PADDING_PERCENTAGE * Screen.Height;

    /// <summary>A drag that starts inside an edge zone pushes that border just beyond the cursor, so panning waits.</summary>
    private void InitializeActiveEdgePositions(Vector2 cursor)
    {
        float px = EdgeWidth, py = EdgeHeight;
        // On a screen 1000 wide the default border is 100. A drag starting at 40 gets min(100, 38)
        // = 38, so it pans only once it is more than 2 pixels further out.
        _leftActiveEdgePosition = MathF.Min(px, cursor.X - ACTIVE_CORNER_ACTIVATE_THRESHOLD);
        _rightActiveEdgePosition = MathF.Max(Screen.Width - px, cursor.X + ACTIVE_CORNER_ACTIVATE_THRESHOLD);
        _upperActiveEdgePosition = MathF.Min(py, cursor.Y - ACTIVE_CORNER_ACTIVATE_THRESHOLD);
        _lowerActiveEdgePosition = MathF.Max(Screen.Height - py, cursor.Y + ACTIVE_CORNER_ACTIVATE_THRESHOLD);
    }

    private FrameInput ApplyActiveEdgePanning(Vector2 cursor, FrameInput input)
    {
        float px = EdgeWidth, py = EdgeHeight, width = Screen.Width, height = Screen.Height;
        // A pushed-back border relaxes towards its default as the drag moves inwards.
        if (cursor.X > _leftActiveEdgePosition) _leftActiveEdgePosition = MathF.Min(cursor.X, px);
        // Started at 960 of 1000, this border is 962; moving in to 930 makes it max(930, 900) =
        // 930, and going back out to 950 pans at depth 0.2.
        if (cursor.X < _rightActiveEdgePosition) _rightActiveEdgePosition = MathF.Max(cursor.X, width - px);
        if (cursor.Y > _upperActiveEdgePosition) _upperActiveEdgePosition = MathF.Min(cursor.Y, py);
        if (cursor.Y < _lowerActiveEdgePosition) _lowerActiveEdgePosition = MathF.Max(cursor.Y, height - py);

        var movement = input.Movement;
        float speedScale = input.SpeedScale;
        var rotation = input.Rotation;
        bool leftZone = cursor.X < _leftActiveEdgePosition, rightZone = cursor.X > _rightActiveEdgePosition;
        float leftDepth = Depth(_leftActiveEdgePosition - cursor.X, px), rightDepth = Depth(cursor.X - _rightActiveEdgePosition, px);
        if (_edgeDragStrafe)
        {
            // The depth becomes the speed scale, which ApplyMovement applies to the whole step,
            // forward keys included.
            if (leftZone) (movement.X, speedScale) = (-1f, leftDepth);
            if (rightZone) (movement.X, speedScale) = (1f, rightDepth);
        }
        else
        {
            if (leftZone) rotation = new Vector3(-HORIZONTAL_MOVEMENT_SPEED * leftDepth, 0f, 0f);
            if (rightZone) rotation = new Vector3(HORIZONTAL_MOVEMENT_SPEED * rightDepth, 0f, 0f);
        }
        // Pitch replaces a yaw set above, so in a corner the vertical edge wins; a strafe is kept.
        if (cursor.Y < _upperActiveEdgePosition)
            rotation = new Vector3(0f, -VERTICAL_MOVEMENT_SPEED * Depth(_upperActiveEdgePosition - cursor.Y, py), 0f);
        if (cursor.Y > _lowerActiveEdgePosition)
            rotation = new Vector3(0f, VERTICAL_MOVEMENT_SPEED * Depth(cursor.Y - _lowerActiveEdgePosition, py), 0f);
        return new FrameInput(movement, speedScale, rotation);
    }

    /// <summary>
    /// Reaches 1 at one edge width beyond the border; a zero-sized screen gives 0 instead of a
    /// division by zero.
    /// </summary>
    private static float Depth(float beyond, float edge) => edge <= 0f ? 0f : MathF.Min(beyond / edge, 1f);
}
