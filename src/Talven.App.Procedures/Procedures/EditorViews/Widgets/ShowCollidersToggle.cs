using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Player;

namespace Talven.Procedures.EditorViews;

/// <summary>The toggle button of the collider view: it sets the process-wide switch and follows it when others change it.</summary>
public class ShowCollidersToggle : Component
{
    [SerializeField] internal Toggle? _showColliderToggle;
    [SerializeField] internal SceneObject? _showColliderOnGraphic;

    protected override void OnEnable()
    {
        _showColliderToggle?.OnValueChanged.AddListener(OnToggleChanged);
        ColliderRenderer.OnShowCollidersChanged += OnShowCollidersChanged;
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        _showColliderToggle?.OnValueChanged.RemoveListener(OnToggleChanged);
        ColliderRenderer.OnShowCollidersChanged -= OnShowCollidersChanged;
    }

    private void OnToggleChanged(bool on) => ColliderRenderer.ShowColliders = on;

    private void OnShowCollidersChanged(bool on) => UpdateDisplay();

    // The toggle follows silently, so the switch is not set again by its own echo.
    private void UpdateDisplay()
    {
        _showColliderToggle?.SetIsOnWithoutNotify(ColliderRenderer.ShowColliders);
        _showColliderOnGraphic?.SetActive(ColliderRenderer.ShowColliders);
    }
}
