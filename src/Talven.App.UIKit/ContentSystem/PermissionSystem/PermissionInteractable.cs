/*
 * Applies the permission verdict to the managed Selectable, either through its Interactable flag
 * or by switching its object on and off. The base class calls OnPermissionGranted or
 * OnPermissionRevoked, first during Awake and then on later changes, and OnEnable applies the
 * verdict again where needed. The icon is handled apart from this: it follows the control's actual
 * Interactable value, read in OnEnable and Update.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.ContentSystem.PermissionSystem;

/// <summary>
/// Makes a control usable only with permission: it either deactivates the control's object or keeps it
/// visible but not interactable, and recolours an icon by the control's interactable state.
/// </summary>
public class PermissionInteractable : BaseTalvenPermissionInteractibleBehaviour<Selectable>
{
    public enum Behaviour
    {
        DisableGO = 0,
        NonInteractable = 1,
    }

    [SerializeField] private Behaviour _onInteractableChangeBehaviour = Behaviour.NonInteractable;
    [SerializeField] private Image? _buttonIcon;
    [SerializeField] private StylableComponent.DuzColor _iconInteractableColor = StylableComponent.DuzColor.White;
    [SerializeField] private StylableComponent.DuzColor _iconNonInteractableColor = StylableComponent.DuzColor.LightGray;
    private bool _initialized;
    /// <summary>
    /// Starts as true, so an icon whose control is interactable from the beginning keeps its own
    /// colour; the interactable colour is first written when the control comes back from
    /// non-interactable.
    /// </summary>
    private bool _currentInteractableState = true;

    /// <summary>
    /// Raised only in NonInteractable mode, and only when a verdict really flips the flag.
    /// </summary>
    public event Action? InteractableStateUpdated;

    public Behaviour OnInteractableChangeBehaviour { get => _onInteractableChangeBehaviour; set => _onInteractableChangeBehaviour = value; }

    public Image? ButtonIcon { get => _buttonIcon; set => _buttonIcon = value; }

    protected override void OnEnable()
    {
        // Requirement changes arrive through the subscription, so without extra conditions one
        // refresh is enough; conditions may answer differently by now, so with them the verdict is
        // worked out on each enable.
        if (!_initialized || _extraConditions.Length > 0)
        {
            _initialized = true;
            RefreshCondition();
        }
        UpdateIconColor();
    }

    /// <summary>
    /// Polled because other code can set Interactable on the control without going through this
    /// class.
    /// </summary>
    protected override void Update() => UpdateIconColor();

    public void UpdateIconColor()
    {
        if (_buttonIcon == null || ManagedComponent == null) return;
        bool interactable = ManagedComponent.Interactable;
        if (interactable == _currentInteractableState) return;
        _currentInteractableState = interactable;
        _buttonIcon.Color = StylableComponent.GetDuzColor(interactable ? _iconInteractableColor : _iconNonInteractableColor);
    }

    protected override void OnPermissionGranted()
    {
        switch (_onInteractableChangeBehaviour)
        {
            case Behaviour.NonInteractable:
                if (ManagedComponent != null && !ManagedComponent.Interactable)
                {
                    ManagedComponent.Interactable = true;
                    InteractableStateUpdated?.Invoke();
                }
                break;
            case Behaviour.DisableGO:
                // The requirement subscription lasts until OnDestroy, not until disable, so a
                // grant can still switch on an object that a revoke switched off.
                if (ManagedComponent != null && !ManagedComponent.SceneObject.ActiveSelf) ManagedComponent.SceneObject.SetActive(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(_onInteractableChangeBehaviour), _onInteractableChangeBehaviour, null);
        }
    }

    protected override void OnPermissionRevoked()
    {
        switch (_onInteractableChangeBehaviour)
        {
            case Behaviour.NonInteractable:
                if (ManagedComponent != null && ManagedComponent.Interactable)
                {
                    ManagedComponent.Interactable = false;
                    InteractableStateUpdated?.Invoke();
                }
                break;
            case Behaviour.DisableGO:
                if (ManagedComponent != null && ManagedComponent.SceneObject.ActiveSelf) ManagedComponent.SceneObject.SetActive(false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(_onInteractableChangeBehaviour), _onInteractableChangeBehaviour, null);
        }
    }
}
