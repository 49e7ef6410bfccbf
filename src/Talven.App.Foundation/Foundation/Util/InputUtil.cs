/*
 * Watches the first touch or the left mouse button each frame, remembers when and where a press
 * began, and raises OnClick if the release comes soon and near enough. The static queries hide
 * whether touch or mouse is the source.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Foundation.Util;

/// <summary>Turns mouse or touch input into click events and answers input-state queries.</summary>
public class InputUtil : MonoSingleton<InputUtil>
{
    /// <summary>
    /// Both limits are exclusive. A press at (100, 100) released at (106, 108) has moved exactly
    /// 10, so it is no click.
    /// </summary>
    public const float ClickTime = 0.2f;
    public const float ClickDistance = 10.0f;

    private float _clickStartTime;
    private Vector2 _clickStartPosition;

    public event Action<Vector2>? OnClick;
    public event Action<Vector2>? OnClickStart;

    protected override void Update()
    {
        // A cancelled press matches neither branch, so it raises no click.
        int state = GetInputState(0);
        if (state == 0)
        {
            _clickStartTime = Time.CurrentTime;
            _clickStartPosition = GetInputPosition();
            OnClickStart?.Invoke(_clickStartPosition);
        }
        else if (state == 3)
        {
            var position = GetInputPosition();
            if (Time.CurrentTime - _clickStartTime < ClickTime && Vector2.Distance(position, _clickStartPosition) < ClickDistance)
                OnClick?.Invoke(position);
        }
    }

    /// <summary>Touch phase numbering: 0 began, 1 moved, 2 stationary, 3 ended, 4 cancelled.</summary>
    public static int GetInputState(int index)
    {
        // With no touch at this index the mouse is asked instead, index then being the button
        // number.
        if (Input.TouchSupported && index >= 0 && index < Input.TouchCount) return (int)Input.GetTouch(index).Phase;
        // Tested before the held state, so the frame of the press reports 0 even if the button
        // also counts as held.
        if (Input.GetMouseButtonDown(index)) return 0;
        if (Input.GetMouseButtonUp(index)) return 3;
        if (Input.GetMouseButton(index)) return 2;
        // Also the answer when nothing is pressed at all.
        return 4;
    }

    public static bool IsAnyInputDown()
    {
        // Where touch is supported the mouse buttons are not consulted.
        if (Input.TouchSupported) return Input.TouchCount > 0;
        return Input.GetMouseButtonDown(0) || Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)
            || Input.GetMouseButtonDown(1) || Input.GetMouseButton(1) || Input.GetMouseButtonUp(1);
    }

    public static Vector2 GetInputPosition()
    {
        var mouse = Input.MousePosition;
        return new Vector2(mouse.X, mouse.Y);
    }

    public static List<Vector2> GetInputPositions()
    {
        // The touch list can be empty, while the mouse branch gives one position even with no
        // button pressed.
        if (Input.TouchSupported) return Input.AllTouches.Select(t => t.Position).ToList();
        return new List<Vector2> { GetInputPosition() };
    }
}
