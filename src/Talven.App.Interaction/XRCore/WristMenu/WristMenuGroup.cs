/*
 * Start collects the wrist buttons directly under the container and initializes each as a root
 * button. The owning menu then calls Show and Hide as groups change, and hiding also closes
 * whatever the buttons had open. Interactivity is controlled separately through the canvas group,
 * or by showing and hiding the whole group if so configured.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>A named page of a wrist menu: its root buttons, shown while the group is the menu's active one.</summary>
public class WristMenuGroup : Component
{
    [SerializeField] internal bool _hideRootButtonsWhenNonInteractible;
    [SerializeField] internal SceneObject? _buttonsContainer;

    private readonly List<WristButton> _wristButtons = new();
    private CanvasGroup? _canvasGroup;
    private Canvas? _canvas;

    public event Action<WristMenuGroup>? OnShowGroup;
    public event Action<WristMenuGroup>? OnHideGroup;

    public Canvas? canvas => _canvas ??= GetComponentInParent<Canvas>(true);

    public IReadOnlyList<WristButton> WristButtons => _wristButtons;

    protected override void Start()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        _canvas = GetComponentInParent<Canvas>(true);
        if (!_buttonsContainer) return;
        var container = _buttonsContainer!.Transform;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var button = container.GetChild(i).SceneObject.GetComponent<WristButton>();
            if (button is null) continue;
            // True with no parent marks it as a root button.
            button.Initialize(true, null);
            _wristButtons.Add(button);
        }
    }

    public virtual void Show()
    {
        SceneObject.SetActive(true);
        // An earlier call may have left the group non-interactable, and activating the object
        // alone would not undo that.
        SetCanvasGroupInteractable(true);
        OnShowGroup?.Invoke(this);
    }

    public virtual void Hide()
    {
        SceneObject.SetActive(false);
        ForceCloseAllButtons();
        OnHideGroup?.Invoke(this);
    }

    public void SetCanvasGroupInteractable(bool flag)
    {
        // Null before Start has run or when the object has no canvas group; the call then changes
        // nothing.
        if (_canvasGroup is null) return;
        _canvasGroup.Interactable = flag;
        _canvasGroup.BlocksRaycasts = flag;
    }

    public void SetRootButtonsInteractable(bool flag)
    {
        // In the hiding mode this goes through Show and Hide, so the group events fire and open
        // sub-buttons close; otherwise the buttons stay visible and only stop responding.
        if (!_hideRootButtonsWhenNonInteractible) SetCanvasGroupInteractable(flag);
        else if (flag) Show();
        else Hide();
    }

    public void ForceCloseAllButtons()
    {
        foreach (var button in _wristButtons)
            if (button) button.ForceClose();
    }
}
