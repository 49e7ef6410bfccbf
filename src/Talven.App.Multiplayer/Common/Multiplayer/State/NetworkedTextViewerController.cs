using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.UILayout;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Keeps a note's text and point size the same for all participants: local edits are shown at once and sent
/// unless another participant holds the note; a participant who is typing keeps its own text.
/// </summary>
public class NetworkedTextViewerController : Component, IUsesServices
{
    private TextViewer? _textViewer;
    private MultiplayerManager? _multiplayerManager;
    private MultiplayerStateManager? _multiplayerStateManager;
    private ViewerRoot? _root;
    private bool _hasSetupCallbacks;
    private readonly HashSet<int> _warnedSenders = new();

    public IServices? Services { get; set; }

    protected override void Start()
    {
        _multiplayerStateManager = MultiplayerStateManager.For(Services);
        _multiplayerManager = _multiplayerStateManager?.MultiplayerManager;
        _root = GetComponentInParent<ViewerRoot>();
        if (_root is not null) _root.OnMediaContentLoaded += OnMediaContentLoaded;
    }

    protected override void OnDestroy()
    {
        if (_root is { } root && root) root.OnMediaContentLoaded -= OnMediaContentLoaded;
        Unbind();
    }

    private bool IsHost => _multiplayerManager is not { } manager || !manager || manager.IsHost();

    private void OnMediaContentLoaded(ContentType type)
    {
        if (type != ContentType.Text || _root is null) return;
        if (_root.Viewer is not TextViewer viewer)
        {
            Log.Exception(new InvalidOperationException("NetworkedTextViewer can not find TextViewer on " + SceneObject.Name), SceneObject);
            return;
        }
        if (!_hasSetupCallbacks || !ReferenceEquals(viewer, _textViewer))
        {
            Unbind();
            _textViewer = viewer;
            viewer.RequestNewState = RequestNewState;
            viewer.TextContentInputField?.OnValueChanged.AddListener(TextContentChanged);
            viewer.OnFontSizeChanged += TextSizeChanged;
            _hasSetupCallbacks = true;
        }
        if (!IsHost) _multiplayerStateManager?.GetTextViewerStateFromHost(this);
    }

    private void Unbind()
    {
        if (!_hasSetupCallbacks || _textViewer is not { } viewer) return;
        viewer.TextContentInputField?.OnValueChanged.RemoveListener(TextContentChanged);
        viewer.OnFontSizeChanged -= TextSizeChanged;
        _hasSetupCallbacks = false;
    }

    /// <summary>A local change: shown here first, then sent unless the note is held by another or its field is hidden.</summary>
    public void RequestNewState(string text, float pointSize)
    {
        if (_textViewer is not { } viewer) return;
        viewer.ApplyNewState(text, pointSize);
        if (viewer.NetworkLocked || viewer.TextContentInputField is not { } field || !field.SceneObject.ActiveInHierarchy) return;
        _multiplayerStateManager?.UpdateTextViewerState(this, new object?[] { text, pointSize });
    }

    private void TextContentChanged(string newText)
    {
        if (_textViewer is not { } viewer) return;
        string? cleaned = newText;
        if (InputTextCharacterValidator.RemoveAllInvalidChars(ref cleaned))
        {
            // The keystroke is undone here and nobody hears of it.
            viewer.TextContentInputField?.SetTextWithoutNotify(cleaned ?? "");
            return;
        }
        RequestNewState(viewer.TextContentInputField?.Text ?? "", viewer.PointSize);
    }

    private void TextSizeChanged(float size)
    {
        if (_textViewer is not { } viewer) return;
        RequestNewState(viewer.TextContentInputField?.Text ?? "", size);
    }

    public virtual void OnRequestTextViewerState()
    {
        object?[] state = _textViewer is { } viewer
            ? new object?[] { viewer.TextContentInputField?.Text ?? "", viewer.PointSize }
            : new object?[] { "", 0f };
        _multiplayerStateManager?.UpdateTextViewerState(this, state);
    }

    /// <summary>
    /// A peer's text, refused while the note's locks keep it from that peer (toggle-locked, owned or edited by
    /// another). The master's is taken: its answer to a joiner's request is an ordinary update.
    /// </summary>
    public void SetNewTextViewerContent(object?[] newValues, int sender, bool fromMaster)
    {
        if (!fromMaster && _root is { } root && root
            && ViewerLocks.Against(root, root.GetComponent<TextViewerNetworkLock>()?.LockingPlayer ?? -1, sender) is { } why)
        {
            if (_warnedSenders.Add(sender)) Log.Warning("[Text] refused a note edit from actor " + sender + ": the note is " + why, SceneObject);
            return;
        }
        SetNewTextViewerContent(newValues);
    }

    public virtual void SetNewTextViewerContent(object?[] newValues)
    {
        if (!TryRead(newValues, out string text, out float size))
        {
            Log.Warning("[Text] dropped a note state that is not a text and a point size", SceneObject);
            return;
        }
        if (_textViewer is not { } viewer) return;
        if (!viewer.IsTextInputFieldActive && !viewer.WasCloned) viewer.ApplyNewState(text, size);
        viewer.WasCloned = false;
    }

    // A peer's values: two of them, a text (or none) and a number.
    private static bool TryRead(object?[]? values, out string text, out float size)
    {
        text = "";
        size = 0f;
        if (values is not { Length: >= 2 }) return false;
        if (values[0] is string s) text = s;
        else if (values[0] is not null) return false;
        switch (values[1])
        {
            case float f: size = f; break;
            case double d: size = (float)d; break;
            case int i: size = i; break;
            case long l: size = l; break;
            default: return false;
        }
        return float.IsFinite(size);
    }
}
