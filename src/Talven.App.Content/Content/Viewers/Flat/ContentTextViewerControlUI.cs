/*
 * Wires a note's buttons to its TextViewer and switches the button group on and off. Visibility
 * follows the latest event: a change in the frame's bounds visibility applies directly, a pointer
 * entering shows the buttons, and the last pointer leaving hides them after a delay. Setup must
 * have succeeded before pointers have any effect. The set of pointer ids and the pending hide
 * routine are the state that the enter and exit handlers share.
 */
using System.Collections;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Flat;

/// <summary>
/// The note's on-screen buttons (larger text, smaller text, edit): shown while a pointer is over the panel and
/// the frame's bounds are visible, never while another participant edits or the item is locked.
/// </summary>
public class ContentTextViewerControlUI : Component, IContentUI, IPointerEnterHandler, IPointerExitHandler
{
    private const float HideDelay = 0.5f;

    [SerializeField] internal Button? _increaseFontSizeButton;
    [SerializeField] internal Button? _decreaseFontSizeButton;
    [SerializeField] internal Button? _activateTextFieldButton;
    [SerializeField] internal SceneObject? _screenButtons;

    private TextViewer? _textViewer;
    private ViewerRoot? _viewerRoot;
    private Routine? _disableOnScreenControlsCoroutine;
    private readonly HashSet<int> _showOnScreenControlsActivePointers = new();

    public bool ButtonsShown => _screenButtons is { ActiveSelf: true };

    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? contentViewer)
    {
        // With any other viewer type nothing is wired, and OnPointerEnter ignores pointers while
        // no text viewer is set.
        if (contentViewer is not TextViewer textViewer)
        {
            Log.Exception(new InvalidCastException("Can't cast type '" + (contentViewer?.GetType().Name ?? "null") + "' to 'TextViewer'"), SceneObject);
            return;
        }
        _textViewer = textViewer;
        // Detaches from the earlier frame first, so a repeated Setup does not receive bounds
        // changes twice.
        if (_viewerRoot is not null) _viewerRoot.BoundsVisibilityChanged -= SetButtonsActive;
        _viewerRoot = viewerRootObject.GetComponent<ViewerRoot>();
        if (_viewerRoot is not null) _viewerRoot.BoundsVisibilityChanged += SetButtonsActive;
        _increaseFontSizeButton?.OnClick.AddListener(textViewer.IncreaseFontSize);
        _decreaseFontSizeButton?.OnClick.AddListener(textViewer.DecreaseFontSize);
        _activateTextFieldButton?.OnClick.AddListener(EditClicked);
        SetButtonsActive(false);
    }

    private void EditClicked()
    {
        _textViewer?.TextFieldSelected();
        SetButtonsActive(false);
    }

    private void SetButtonsActive(bool active) => _screenButtons?.SetActive(active);

    public void OnPointerEnter(PointerEventData eventData)
    {
        // A refused pointer is not recorded, so its exit later changes nothing.
        if (_textViewer is null || _textViewer.NetworkLocked || _viewerRoot is { IsLocked: true }) return;
        // Cancels a pending hide; otherwise a pointer returning within half a second would lose
        // the buttons while still over the panel.
        StopRoutine(_disableOnScreenControlsCoroutine);
        _disableOnScreenControlsCoroutine = null;
        _showOnScreenControlsActivePointers.Add(eventData.PointerId);
        SetButtonsActive(true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        // The hide starts only when the set goes from filled to empty. With pointers 1 and 2
        // inside, the exit of 1 leaves one and nothing happens; the exit of 2 starts the delay. An
        // exit without a recorded entry starts nothing.
        bool hadAny = _showOnScreenControlsActivePointers.Count > 0;
        _showOnScreenControlsActivePointers.Remove(eventData.PointerId);
        if (hadAny && _showOnScreenControlsActivePointers.Count == 0) _disableOnScreenControlsCoroutine = StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSecondsRealtime(HideDelay);
        SetButtonsActive(false);
    }

    protected override void OnDisable()
    {
        SetButtonsActive(false);
        // An id left behind would keep the count above zero, and later exits would no longer start
        // the hide.
        _showOnScreenControlsActivePointers.Clear();
    }

    protected override void OnDestroy()
    {
        // The frame can outlive this component, so its event must not keep calling into it.
        if (_viewerRoot is not null) _viewerRoot.BoundsVisibilityChanged -= SetButtonsActive;
    }
}
