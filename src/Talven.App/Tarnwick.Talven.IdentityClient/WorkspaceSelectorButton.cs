/*
 * Turns one copy of the row template into a pressable workspace or, when no workspace is given,
 * into a title. A press completes the TaskCompletionSource that the rows share, so the first press
 * counts and later ones change nothing. Initialize can run again on the same row, because it drops
 * the old listeners and scales from a remembered height.
 */
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;

namespace Tarnwick.Talven.IdentityClient;

/// <summary>One row of the workspace picker: a pressable workspace, or a smaller title row that cannot be pressed.</summary>
public class WorkspaceSelectorButton : Component
{
    [SerializeField] internal LayoutElement? _layoutElement;
    [SerializeField] internal Label? _workspace;
    [SerializeField] internal RectTransform? _textTransform;
    [SerializeField] internal Button? _button;
    [SerializeField] internal bool _doScale = true;
    [SerializeField] internal float _titleScale = 0.55f;
    [SerializeField] internal float _elementScale = 1f;
    [SerializeField] internal int _titlePadding;
    [SerializeField] internal int _elementPadding = 10;
    [SerializeField] internal float _defaultHeight = -1f;

    public void Initialize(string displayText, WorkspaceAccess? workspace, TaskCompletionSource<WorkspaceAccess?> choice)
    {
        if (_workspace is not null) _workspace.Text = displayText;
        _button?.OnClick.RemoveAllListeners();
        // Remembered only while the field is zero or less, so repeated calls scale from the same
        // base: with a height of 40 a title becomes 0.55 * 40 = 22, and stays 22 on a second call.
        if (_defaultHeight <= 0f && _layoutElement is not null) _defaultHeight = _layoutElement.PreferredHeight;
        float scale;
        int padding;
        if (workspace is not null)
        {
            _button?.OnClick.AddListener(() => choice.TrySetResult(workspace));
            if (_button is not null) _button.Interactable = true;
            scale = _elementScale;
            padding = _elementPadding;
        }
        else
        {
            if (_button is not null) _button.Interactable = false;
            scale = _titleScale;
            padding = _titlePadding;
        }
        // Text, listener and pressability are already set here; only height and padding are left
        // out.
        if (!_doScale) return;
        if (_layoutElement is not null) _layoutElement.PreferredHeight = scale * _defaultHeight;
        if (_textTransform is not null) _textTransform.OffsetMin = new System.Numerics.Vector2(padding, _textTransform.OffsetMin.Y);
    }
}
