/*
 * Switches a door panel between three states by showing, hiding and enabling its parts, and passes
 * button clicks on as OnClickEvent. SetAvailable and SetLoading both go through Apply, which sets
 * each part, so either can follow any other state.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Widgets;

/// <summary>The door panel of a portal: available to click, loading the space behind it, or not offered.</summary>
public class ClickableDoorCanvas : Component
{
    [SerializeField] internal SceneObject? _availableContainer;
    [SerializeField] internal Label? _availableText;
    [SerializeField] internal Label? _inProgressText;
    [SerializeField] internal Button? _availableButton;
    [SerializeField] internal SceneObject? _talvenLoadingSpinner;

    public event Action? OnClickEvent;

    protected override void Awake() => _availableButton?.OnClick.AddListener(RaiseClick);

    protected override void OnDestroy() => _availableButton?.OnClick.RemoveListener(RaiseClick);

    private void RaiseClick() => OnClickEvent?.Invoke();

    public void SetAvailable() => Apply(spinner: false, container: true, interactable: true, loading: false);

    public void SetLoading() => Apply(spinner: true, container: true, interactable: false, loading: true);

    /// <summary>
    /// Hides only the spinner and the container. The texts and the button keep their last state
    /// until Apply sets them again.
    /// </summary>
    public void SetDisabled()
    {
        if (_talvenLoadingSpinner) _talvenLoadingSpinner!.SetActive(false);
        if (_availableContainer) _availableContainer!.SetActive(false);
    }

    /// <summary>
    /// Parts that are not assigned are skipped, so a panel may lack some of them. The two texts are
    /// opposites: exactly one is switched on by loading.
    /// </summary>
    private void Apply(bool spinner, bool container, bool interactable, bool loading)
    {
        if (_talvenLoadingSpinner) _talvenLoadingSpinner!.SetActive(spinner);
        if (_availableContainer) _availableContainer!.SetActive(container);
        if (_availableButton) _availableButton!.Interactable = interactable;
        if (_availableText) _availableText!.SceneObject.SetActive(!loading);
        if (_inProgressText) _inProgressText!.SceneObject.SetActive(loading);
    }
}
