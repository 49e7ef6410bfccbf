/*
 * Works out where an item's title bar should sit and which way its buttons point, and tells
 * listeners through two events; it moves nothing itself. Trigger handlers, bound while the
 * component is enabled, set the two alignment properties, whose setters raise the events. Update
 * watches the bar's height and passes changes to ReactToNewRectYSize. That method and the
 * horizontal setter share the button direction, which is either Down or the horizontal side.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Frame;

/// <summary>
/// Keeps an item's title bar in view: trigger volumes at its edges move it above or below the item and its
/// notification to the other side, and a short bar points its buttons sideways.
/// </summary>
public class MenuAnchorSwitch : Component
{
    public enum AlignPosition
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    [SerializeField] internal UISimpleColliderTrigger? _topCollisionTrigger;
    [SerializeField] internal UISimpleColliderTrigger? _bottomCollisionTrigger;
    [SerializeField] internal UISimpleColliderTrigger? _leftCollisionTrigger;
    [SerializeField] internal UISimpleColliderTrigger? _rightCollisionTrigger;
    [SerializeField] internal RectTransform? _menuRect;

    private AlignPosition _verticalAlignPosition = AlignPosition.Down;
    private AlignPosition _horizontalAlignPosition = AlignPosition.Right;
    private AlignPosition _currentButtonDirection = AlignPosition.Down;
    private float _menuYSize;
    private float _rectYSize;

    /// <summary>
    /// Serves both axes; the value tells which one changed, Up and Down for vertical, Left and
    /// Right for horizontal.
    /// </summary>
    public event Action<AlignPosition>? OnAlignPositionChanged;
    public event Action<AlignPosition>? OnButtonDirectionChanged;

    public AlignPosition CurrentButtonDirection => _currentButtonDirection;

    public AlignPosition VerticalAlignPosition
    {
        get => _verticalAlignPosition;
        set
        {
            if (_verticalAlignPosition == value) return;
            _verticalAlignPosition = value;
            OnAlignPositionChanged?.Invoke(value);
        }
    }

    public AlignPosition HorizontalAlignPosition
    {
        get => _horizontalAlignPosition;
        set
        {
            if (_horizontalAlignPosition != value)
            {
                _horizontalAlignPosition = value;
                OnAlignPositionChanged?.Invoke(value);
            }
            // Buttons pointing down stay so, and the new side is only stored until the bar gets
            // short. Sideways buttons follow at once: entering the right trigger turns them from
            // Right to Left.
            if (_currentButtonDirection == AlignPosition.Down) return;
            _currentButtonDirection = value;
            OnButtonDirectionChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// Sets the threshold only; the direction is judged again at the next height change. While it
    /// is zero, no height counts as short.
    /// </summary>
    public void SetMenuSize(float menuSize) => _menuYSize = menuSize;

    protected override void OnEnable()
    {
        // Down and Right are the resting sides. Entering the top or left trigger already selects
        // them, so only the bottom and right triggers need an exit handler to return there.
        Bind(_topCollisionTrigger, TopEntered, null);
        Bind(_bottomCollisionTrigger, BottomEntered, BottomLeft);
        Bind(_leftCollisionTrigger, LeftEntered, null);
        Bind(_rightCollisionTrigger, RightEntered, RightLeft);
    }

    protected override void OnDisable()
    {
        // Has to mirror the pairs in OnEnable, or handlers would pile up each time the component
        // is enabled again.
        Unbind(_topCollisionTrigger, TopEntered, null);
        Unbind(_bottomCollisionTrigger, BottomEntered, BottomLeft);
        Unbind(_leftCollisionTrigger, LeftEntered, null);
        Unbind(_rightCollisionTrigger, RightEntered, RightLeft);
    }

    protected override void Update()
    {
        var rect = _menuRect ?? Transform as RectTransform;
        if (rect is null) return;
        float height = rect.Rect.Height;
        if (height != _rectYSize) ReactToNewRectYSize(height);
        _rectYSize = height;
    }

    /// <summary>A short menu points its buttons sideways, a tall one down.</summary>
    public void ReactToNewRectYSize(float height)
    {
        // With a menu size of 100, a height of 80 turns the buttons to the stored side, 120 turns
        // them back down, and exactly 100 changes nothing.
        if (height < _menuYSize && _currentButtonDirection == AlignPosition.Down)
        {
            _currentButtonDirection = _horizontalAlignPosition;
            OnButtonDirectionChanged?.Invoke(_currentButtonDirection);
        }
        if (height > _menuYSize && _currentButtonDirection is AlignPosition.Left or AlignPosition.Right)
        {
            _currentButtonDirection = AlignPosition.Down;
            OnButtonDirectionChanged?.Invoke(AlignPosition.Down);
        }
    }

    private void TopEntered() => VerticalAlignPosition = AlignPosition.Down;
    private void BottomEntered() => VerticalAlignPosition = AlignPosition.Up;
    private void BottomLeft() => VerticalAlignPosition = AlignPosition.Down;
    private void RightEntered() => HorizontalAlignPosition = AlignPosition.Left;
    private void RightLeft() => HorizontalAlignPosition = AlignPosition.Right;
    private void LeftEntered() => HorizontalAlignPosition = AlignPosition.Right;

    private static void Bind(UISimpleColliderTrigger? trigger, Action entered, Action? left)
    {
        if (trigger is null) return;
        trigger.OnTriggerEnterAllowedLayer += entered;
        if (left is not null) trigger.OnTriggerExitAllowedLayer += left;
    }

    private static void Unbind(UISimpleColliderTrigger? trigger, Action entered, Action? left)
    {
        if (trigger is null) return;
        trigger.OnTriggerEnterAllowedLayer -= entered;
        if (left is not null) trigger.OnTriggerExitAllowedLayer -= left;
    }
}
