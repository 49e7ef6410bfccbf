/*
 * Places a ring and icon above an object or socket, colours and fills them, and turns them to the
 * viewer's head. Setup must come first, since it builds the icon table and finds the head, and it
 * leaves the object inactive for the caller to show. The offset setters only store values; they
 * take effect when the caller next passes the object's bounds to SetPosition. LateUpdate handles
 * the turning alone and does not move the ring.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Xr.Interaction;

/// <summary>A ring with an icon above a highlighted object (or its socket); the ring fills as the operation runs.</summary>
public class HighlightProgressIndicator : Component
{
    public const float DEFAULT_HEIGHT_OFFSET = 0.2f;
    public const float DEFAULT_DURATION = 0.5f;
    public const float DEFAULT_LOOK_DURATION = 1.0f;
    public const float DEFAULT_PRESS_DURATION = 1.0f;

    [SerializeField] private Image? _indicator;
    [SerializeField] private Image? _outline;
    [SerializeField] private Image? _icon;
    [SerializeField] private List<ProgressIndicatorIconSet> _iconSets = new();

    private Transform? _socketTransform;
    private Transform? _headTransform;
    private Transform? _targetTransform;
    private readonly Dictionary<ProgressIndicatorIcon, Sprite?> _iconDictionary = new();
    private Vector3 _offset;
    private Vector3 _baseOffset;
    private float _heightOffset;
    private Color _progressColor = new(1f, 1f, 1f, 1f);
    private Color _completeColor = new(1f, 0.6470588f, 0f, 1f);

    public Image? Outline => _outline;

    public Image? Icon => _icon;

    public List<ProgressIndicatorIconSet> IconSets => _iconSets;

    public Color ProgressColor => _progressColor;

    public Color CompleteColor => _completeColor;

    /// <summary>The parts of the template, wired by the asset that builds it.</summary>
    public void SetParts(Image? indicator, Image outline, Image icon)
    {
        _indicator = indicator;
        _outline = outline;
        _icon = icon;
    }

    /// <summary>The head to face; found from the platform when set up.</summary>
    public Transform? HeadTransform { get => _headTransform; set => _headTransform = value; }

    public void Setup(Transform? socket, ProgressIndicatorIcon desiredIcon, Vector3 offset, Vector3 baseOffset, float heightOffset, Transform target,
        Color color, Color completeColor)
    {
        _iconDictionary.Clear();
        // If two rows name the same icon, the later one wins.
        foreach (var row in _iconSets) _iconDictionary[row.Icon] = row.Sprite;
        // Looked up once per Setup, replacing any head assigned before.
        _headTransform = HighlightHead.Find();
        SceneObject.SetActive(false);
        SetOffsets(socket, offset, baseOffset, heightOffset, target);
        // Needs the table filled above; with an empty one the lookup fails and only logs an error.
        SetIcon(desiredIcon);
        SetMainColors(color, completeColor);
        // Icon and ring both start in the progress colour.
        SetColors(color, color);
    }

    public void SetOffsets(Transform? socket, Vector3 offset, Vector3 baseOffset, float heightOffset, Transform target)
    {
        _socketTransform = socket;
        _offset = offset;
        _baseOffset = baseOffset;
        _heightOffset = heightOffset;
        _targetTransform = target;
    }

    /// <summary>
    /// Stores the pair without repainting; SetCompletion picks from it later.
    /// </summary>
    public void SetMainColors(Color color, Color completeColor)
    {
        _progressColor = color;
        _completeColor = completeColor;
    }

    public void SetColors(Color iconColor, Color outlineColor)
    {
        if (_icon != null) _icon!.Color = iconColor;
        if (_outline != null) _outline!.Color = outlineColor;
    }

    /// <summary>Shows the icon's sprite; an icon missing from the table keeps the one shown.</summary>
    public void SetIcon(ProgressIndicatorIcon desiredIcon)
    {
        // An icon whose row has no sprite still counts as found, and clears the image.
        if (!_iconDictionary.TryGetValue(desiredIcon, out var sprite))
        {
            Log.Error(string.Format("[{0}] Failed to find icon of type {1}", nameof(HighlightProgressIndicator), desiredIcon), this);
            return;
        }
        if (_icon != null) _icon!.Sprite = sprite;
    }

    public void SetCompletion(bool ready)
    {
        var color = ready ? _completeColor : _progressColor;
        SetColors(color, color);
    }

    /// <summary>The ring's fill, 0..1.</summary>
    public void SetFill(float amount)
    {
        if (_outline != null) _outline!.FillAmount = amount;
    }

    /// <summary>The ring's fill follows the operation's share done; completion shows through the colours instead.</summary>
    public void AnimateIndicator(float fraction, bool complete) => SetFill(fraction);

    public void SetHeightOffset(float heightOffset) => _heightOffset = heightOffset;

    public void SetPosition(Bounds bounds)
    {
        Vector3 basePoint;
        float height;
        // A socket takes the place of the bounds entirely, so the object's size does not matter in
        // that case.
        if (_socketTransform != null)
        {
            basePoint = _socketTransform!.Position;
            height = _heightOffset;
        }
        else
        {
            basePoint = bounds.Center;
            // Extents are half the size, so this measures from the top of the object. With its
            // centre at 1.0, a height of 0.6 and an offset of 0.2, the ring sits at 1.0 + 0.3 +
            // 0.2 = 1.5.
            height = _heightOffset + bounds.Extents.Y;
        }
        var position = basePoint + new Vector3(0f, height, 0f);
        if (_targetTransform != null)
        {
            var target = _targetTransform!;
            // The base offset follows the target's own rotation, with or without a socket.
            position += target.TransformVector(_baseOffset);
            // This offset is read in the parent's space, so turning the target alone does not
            // swing it round; without a parent it is taken as a world offset.
            position += target.Parent is { } parent ? parent.TransformVector(_offset) : _offset;
        }
        Transform.Position = position;
    }

    protected override void LateUpdate()
    {
        if (_headTransform == null) return;
        // Points from the head to the ring, so the ring's forward faces away from the viewer.
        var away = Transform.Position - _headTransform!.Position;
        // Dropping the height keeps the ring upright when it hangs above or below eye level: a
        // head at (0, 1.6, 0) and a ring at (0, 2, 3) give (0, 0, 3).
        away.Y = 0f;
        // Straight above or below the head no horizontal direction is left, so the last rotation
        // is kept.
        if (away.LengthSquared() > 1e-10f) Transform.Rotation = Mathx.LookRotation(away, Vector3.UnitY);
    }
}
