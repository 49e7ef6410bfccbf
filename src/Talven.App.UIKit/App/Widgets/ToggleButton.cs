/*
 * Routes a click through the Checked setter, which stores the state, repaints and raises
 * CheckedChanged. Start registers the button with its group, if it has one; the group listens to
 * that event and sets Checked on its buttons in turn.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.App.Widgets;

/// <summary>A check button: a click flips it; checked shows its colour and icon. In a group it acts as a radio button.</summary>
public class ToggleButton : Component
{
    [SerializeField] private Image? _image;
    [SerializeField] private Color _originalColor = Color.White;
    [SerializeField] private bool _checked;
    [SerializeField] private Color _checkedColor = Color.White;
    [SerializeField] private ToggleButtonGroup? _toggleGroup;
    [SerializeField] private SceneObject? _selectedIcon;

    public event Action<ToggleButton>? CheckedChanged;

    public Color CheckedColor { get => _checkedColor; set => _checkedColor = value; }
    public Color OriginalColor => _originalColor;
    public ToggleButtonGroup? ToggleGroup { get => _toggleGroup; set => _toggleGroup = value; }
    public SceneObject? SelectedIcon { get => _selectedIcon; set => _selectedIcon = value; }

    public bool Checked
    {
        get => _checked;
        set
        {
            // Ends the chain of calls when a group sets Checked from inside CheckedChanged. The
            // value is stored before the event is raised because the group reads it there.
            if (_checked == value) return;
            _checked = value;
            UpdateLook();
            CheckedChanged?.Invoke(this);
        }
    }

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    protected override void Start()
    {
        _image = GetComponent<Image>();
        // The plain colour must be read before registering: a group's first button is checked at
        // once, which paints _checkedColor over it.
        if (_image != null) _originalColor = _image.Color;
        if (_toggleGroup != null) _toggleGroup.RegisterToggle(this);
        UpdateLook();
    }

    public void OnClick() => Checked = !_checked;

    protected override void OnDestroy() => GetComponent<Button>()?.OnClick.RemoveListener(OnClick);

    private void UpdateLook()
    {
        if (_image != null) _image.Color = _checked ? _checkedColor : _originalColor;
        if (_selectedIcon != null) _selectedIcon.SetActive(_checked);
    }
}
