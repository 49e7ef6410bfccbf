using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Content.Viewers.Flat;

/// <summary>
/// The note viewer: an editable text on a panel, its point size on fixed steps and a scrollbar once the text
/// overflows. The visible note is a separate root object the frame places and sizes every frame, so the panel
/// can grow without scaling its text. Editing is exclusive across participants: the edit lock sets
/// <see cref="NetworkLocked"/>, and the networked controller hooks <see cref="RequestNewState"/>.
/// </summary>
public class TextViewer : Base2DViewer
{
    private const float SizeTolerance = 0.00001f;
    private const float ContentDepthOffset = -0.005f;
    private const float DeselectDelay = 0.3f;
    private const float LayoutNudgeDelay = 0.1f;
    private const int LastStep = 15;

    [SerializeField] internal SceneObject? _textViewerContentRectPrefab;
    [SerializeField] internal float _initialBackgroundImageWidthAndHeight = 500f;
    [SerializeField] internal SceneObject? _textViewerControlUIPrefab;

    private InputField? _textContentInputField;
    private int _currentPointSizeStep = -1;
    private readonly List<float> _pointSizeSteps = new();
    private RectTransform? _textViewerContentRectParent;
    private RectTransform[] _childrenInContentRect = Array.Empty<RectTransform>();
    private BoxCollider? _viewerRootCollider;
    private Scrollbar? _scrollbar;
    private Image? _scrollbarGraphic;
    private bool _isScrollbarActive;
    private bool _wasCloned;
    private bool _textContentRectInitializing;
    private Vector2 _initialScale;
    private Vector2 _deltaScale;
    private Vector2 _prevDeltaScale;
    private Routine? _deferShowRoutine;
    private PlatformState? _platformState;
    private VrKeyboardState? _keyboardState;
    private ViewerRoot? _subscribedFrame;
    private bool _aligning;

    public event Action? OnTextFieldSelected;
    public event Action? OnTextFieldDeselected;
    public event Action? OnScrollbarActivated;
    public event Action? OnScrollbarDeactivated;
    public event Action<TextViewer, string, float>? OnTextViewerContentChanged;
    public event Action<float>? OnFontSizeChanged;

    /// <summary>Who shows a new state; the networked controller puts its own handler here.</summary>
    public Action<string, float>? RequestNewState { get; set; }

    public InputField? TextContentInputField => _textContentInputField;
    public RectTransform? TextViewerContentRect { get; private set; }

    /// <summary>The content object: a root of its own, not a child of the viewer.</summary>
    public SceneObject? ContentObject => _textContentRectInitializing ? _textViewerContentRectPrefab : null;

    public bool NetworkLocked { get; set; }
    public bool IsTextInputFieldActive { get; private set; }
    public bool IsScrollbarActive => _isScrollbarActive;
    public IReadOnlyList<float> PointSizeSteps => _pointSizeSteps;
    public int CurrentPointSizeStep => _currentPointSizeStep;
    public float PointSize => _textContentInputField?.TextComponent?.FontSize ?? 0f;

    public bool WasCloned
    {
        get => _wasCloned;
        set => _wasCloned = value;
    }

    /// <summary>The frame's record as a note record, made when the frame has none; none when it is of another kind.</summary>
    public TextViewerSetup? TextViewerSetup
    {
        get
        {
            if (FrameRecord is null) FrameRecord = new TextViewerSetup { TextContent = "", TextSize = 50f, RectSizeDelta = Vector2.Zero };
            return FrameRecord as TextViewerSetup;
        }
    }

    protected override void Awake() => InitializeContentRect();

    private void InitializeContentRect()
    {
        if (_textContentRectInitializing || SceneObject.IsTemplate) return;
        _textContentRectInitializing = true;
        _platformState = TalvenStateManager.GetSingleton<PlatformState>(silent: true);
        if (_textViewerContentRectPrefab is { } template)
        {
            var position = Transform.Position + new Vector3(0f, 0f, ContentDepthOffset);
            var instance = Instantiate(template, position, Transform.Rotation);
            instance.Name = template.Name;
            _textViewerContentRectPrefab = instance;
            _textContentInputField = instance.GetComponentInChildren<InputField>(true);
            _scrollbar = _textContentInputField?.SceneObject.GetComponentInChildren<Scrollbar>(true) ?? instance.GetComponentInChildren<Scrollbar>(true);
            _scrollbarGraphic = _scrollbar?.HandleRect?.SceneObject.GetComponent<Image>();
            _textViewerContentRectParent = instance.Transform as RectTransform;
            canvas = instance.GetComponent<Talven.Engine.UI.Canvas>();
            TextViewerContentRect = instance.GetComponentInChildren<TextViewerScrollbarScaler>(true)?.Transform as RectTransform;
            if (_textContentInputField is not null)
            {
                _textContentInputField.VerticalScrollbar = _scrollbar;
                _childrenInContentRect = _textContentInputField.SceneObject.GetComponentsInChildren<RectTransform>(true).ToArray();
            }
            if (_textViewerContentRectParent is not null && TextViewerContentRect is not null)
                _textViewerContentRectParent.SizeDelta = TextViewerContentRect.SizeDelta;
            _initialScale = TextViewerContentRect?.SizeDelta ?? Vector2.Zero;
        }
        RequestNewState ??= ApplyNewState;
        _pointSizeSteps.Clear();
        _pointSizeSteps.AddRange(new[] { 20f, 30f, 40f, 50f, 60f, 72f, 90f, 100f, 120f, 150f, 180f, 220f, 250f, 280f, 320f, 350f });
        OnTextViewerContentChanged += FindCorrectPointStepSize;
        if (_platformState?.IsVR.Value == true)
        {
            OnTextViewerContentChanged += MoveCaretToEndOnChange;
            _keyboardState = TalvenStateManager.GetSingleton<VrKeyboardState>(silent: true);
        }
        else
        {
            _textContentInputField?.OnDeselected.AddListener(TextFieldDeselected);
            TouchScreenKeyboard.StatusChanged += OnKeyboardStatusChanged;
        }
        FollowAlignmentState(OnAlignmentStateChange);
    }

    public override void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out TalvenHttpError? setupError)
    {
        base.Setup(contentParent, viewerRoot, contentSetup, out setupError);
        InitializeContentRect();
        if (TextViewerSetup is { } record)
        {
            ApplyNewState(record.TextContent ?? "", record.TextSize);
            if (TextViewerContentRect is not null) TextViewerContentRect.SizeDelta = record.RectSizeDelta;
        }
        UnsubscribeFrame();
        _subscribedFrame = this.viewerRoot;
        if (_subscribedFrame is not null)
        {
            _subscribedFrame.OnContentShow += ShowContent;
            _subscribedFrame.BoundsVisibilityChanged += OnBoundsVisibilityChanged;
            _subscribedFrame.OnTitleChanged += OnFrameTitleChanged;
        }
        if (_textContentInputField is { } field)
        {
            field.OnValueChanged.RemoveListener(OnTextTyped);
            field.OnValueChanged.AddListener(OnTextTyped);
        }
    }

    private void UnsubscribeFrame()
    {
        if (_subscribedFrame is null) return;
        _subscribedFrame.OnContentShow -= ShowContent;
        _subscribedFrame.BoundsVisibilityChanged -= OnBoundsVisibilityChanged;
        _subscribedFrame.OnTitleChanged -= OnFrameTitleChanged;
    }

    // A title that arrives later (the master's, a rename) becomes the frame's display name: the note keeps its own.
    private void OnFrameTitleChanged(string title, bool send) => RefreshDisplayName(_textContentInputField?.Text ?? "");

    // Typed text names the note too, with or without the networked controller in between.
    private void OnTextTyped(string text) => RefreshDisplayName(text);

    protected override void LoadContentForType()
    {
        if (contentParent is not null) contentParent.LocalScale = Vector3.One;
        if (viewerRoot is not null)
        {
            viewerRoot.AddCustomContentUiObject(_textViewerControlUIPrefab);
            _viewerRootCollider = viewerRoot.GetComponent<BoxCollider>();
            viewerRoot.UpdateUISize(new Vector2(_initialBackgroundImageWidthAndHeight, _initialBackgroundImageWidthAndHeight));
        }
        // The viewer object under the frame, not the frame: the frame's pose is the item's saved one.
        if (TextViewerContentRect is not null) Transform.Position = TextViewerContentRect.Position;
        contentLoadedSuccesfully?.Invoke();
        FindCorrectPointStepSize(this, "", PointSize);
        RefreshDisplayName(_textContentInputField?.Text ?? "");
        StartRoutine(NudgeLayout());
    }

    // A layout that settled before the first real size can leave the text unwrapped: one tiny change sets it again.
    private IEnumerator NudgeLayout()
    {
        yield return new WaitForSeconds(LayoutNudgeDelay);
        if (TextViewerContentRect is { } rect) rect.SizeDelta = new Vector2(rect.SizeDelta.X, rect.SizeDelta.Y + 0.1f);
    }

    /// <summary>Shows a state received from others or stored, without raising the field's change event (that one is sent).</summary>
    public void ApplyNewState(string textContent, float textPointSize)
    {
        if (_textContentInputField is { } field)
        {
            field.SetTextWithoutNotify(textContent ?? "");
            if (field.TextComponent is { } label) label.FontSize = textPointSize;
        }
        OnTextViewerContentChanged?.Invoke(this, textContent ?? "", textPointSize);
        RefreshDisplayName(textContent ?? "");
    }

    private void RefreshDisplayName(string text) =>
        viewerRoot?.FormattedDisplayState.FormattedDisplayName.Set("Note (" + ViewerRoot.SanitizeDisplayName(text, 40) + ")");

    private void FindCorrectPointStepSize(TextViewer viewer, string text, float size) => _currentPointSizeStep = _pointSizeSteps.IndexOf(PointSize);

    private void MoveCaretToEndOnChange(TextViewer viewer, string text, float size) => StartRoutine(MoveCaretToEnd());

    public void IncreaseFontSize()
    {
        if (_currentPointSizeStep >= LastStep) return;
        _currentPointSizeStep++;
        SetPointSize(_pointSizeSteps[_currentPointSizeStep]);
    }

    public void DecreaseFontSize()
    {
        if (_currentPointSizeStep <= 0) return;
        _currentPointSizeStep--;
        SetPointSize(_pointSizeSteps[_currentPointSizeStep]);
        StartRoutine(MoveCaretToEnd());
    }

    private void SetPointSize(float size)
    {
        if (_textContentInputField?.TextComponent is { } label) label.FontSize = size;
        OnFontSizeChanged?.Invoke(size);
    }

    /// <summary>Starts editing, unless another participant holds the note or the space is being aligned.</summary>
    public void TextFieldSelected()
    {
        if (NetworkLocked || IsAligning || _textContentInputField is not { } field) return;
        IsTextInputFieldActive = true;
        field.ActivateInputField();
        StartRoutine(MoveCaretToEnd());
        OnTextFieldSelected?.Invoke();
    }

    public void TextFieldDeselected(string text)
    {
        Log.Info("[TextViewer] Deselected");
        if (_platformState?.IsVR.Value == true)
        {
            Log.Info("[TextViewer] Close Any Keyboard");
            _keyboardState?.CurrentFocus.Set(null);
        }
        IsTextInputFieldActive = false;
        _textContentInputField?.DeactivateInputField();
        OnTextFieldDeselected?.Invoke();
    }

    /// <summary>The touch keyboard closed: the edit ends a moment later, unless the focus has moved meanwhile.</summary>
    public void TextFieldEndSelected(string text)
    {
        Log.Info("[TextViewer] EndSelected");
        StartRoutine(DeselectLater());
    }

    private IEnumerator DeselectLater()
    {
        yield return new WaitForSeconds(DeselectDelay);
        if (EventSystem.Current is { } events && _textContentInputField is { } field && ReferenceEquals(events.CurrentSelected, field.SceneObject))
            events.SetSelected(null);
    }

    private void OnKeyboardStatusChanged(TouchScreenKeyboard.Status status)
    {
        if (status is TouchScreenKeyboard.Status.Done or TouchScreenKeyboard.Status.Canceled or TouchScreenKeyboard.Status.LostFocus)
            TextFieldEndSelected(_textContentInputField?.Text ?? "");
    }

    private bool IsAligning => AlignmentState?.AlignmentState.Value == EAlignmentState.Aligning;

    private void OnAlignmentStateChange(EAlignmentState state)
    {
        bool aligning = state == EAlignmentState.Aligning;
        if (aligning) TextFieldDeselected("");
        if (_textContentInputField is { } field && aligning != _aligning) field.Enabled = !aligning;
        _aligning = aligning;
    }

    private void ShowContent(bool show)
    {
        if (!show) TextFieldDeselected("");
        ContentObject?.SetActive(show);
    }

    private void OnBoundsVisibilityChanged(bool visible)
    {
        if (!visible) TextFieldDeselected("");
    }

    /// <summary>The edit lock's say: the field and the frame's collider follow it.</summary>
    public void UpdateInteractableState(bool isInteractable)
    {
        if (_textContentInputField is not { } field || field.Interactable == isInteractable) return;
        field.Interactable = isInteractable;
        if (_viewerRootCollider is not null) _viewerRootCollider.Enabled = isInteractable;
    }

    protected override void LateUpdate()
    {
        if (_textContentInputField is not { } field || TextViewerContentRect is not { } noteRect) return;
        if (field.PreferredHeight > noteRect.Rect.Height)
        {
            if (!_isScrollbarActive)
            {
                _isScrollbarActive = true;
                OnScrollbarActivated?.Invoke();
            }
            if (_scrollbar is { } bar && !bar.SceneObject.ActiveSelf) bar.SceneObject.SetActive(true);
        }
        else
        {
            if (_isScrollbarActive)
            {
                _isScrollbarActive = false;
                for (int i = 0; i < _childrenInContentRect.Length; i++)
                {
                    _childrenInContentRect[i].OffsetMin = Vector2.Zero;
                    _childrenInContentRect[i].OffsetMax = Vector2.Zero;
                }
                OnScrollbarDeactivated?.Invoke();
            }
            if (_scrollbar is { } bar)
            {
                if (bar.SceneObject.ActiveSelf) bar.SceneObject.SetActive(false);
                if (bar.Value != 0f) bar.Value = 0f;
            }
        }
        if ((noteRect.SizeDelta - _initialScale).Length() > SizeTolerance)
        {
            StartRoutine(MoveCaretToEnd());
            _initialScale = noteRect.SizeDelta;
        }
    }

    /// <summary>The frame's late update: the panel takes the frame's scale in canvas units and the UI's pose.</summary>
    public void ApplyTransformToContentRect(Vector3 contentScale, Vector3 position, Quaternion rotation)
    {
        if (TextViewerContentRect is not { } noteRect || _textViewerContentRectParent is not { } contentRect) return;
        _prevDeltaScale = _deltaScale;
        _deltaScale = new Vector2(contentScale.X * _initialBackgroundImageWidthAndHeight, contentScale.Y * _initialBackgroundImageWidthAndHeight);
        if ((_deltaScale - _prevDeltaScale).Length() > SizeTolerance)
        {
            if (_scrollbarGraphic is not null) _scrollbarGraphic.Enabled = false;
            if (UISystem.IsRebuilding) StartRoutine(ResizeAfterRebuild(_deltaScale));
            else Resize(_deltaScale);
            StopRoutine(_deferShowRoutine);
            _deferShowRoutine = StartRoutine(ShowHandleAfterRebuild());
        }
        contentRect.SetPositionAndRotation(position, rotation);
        noteRect.SetPositionAndRotation(position, rotation);
    }

    /// <summary>True while a size waits for a UI rebuild to end.</summary>
    public bool IsResizePending { get; private set; }

    private void Resize(Vector2 size)
    {
        if (TextViewerContentRect is { } noteRect) noteRect.SizeDelta = size;
        if (_textViewerContentRectParent is { } contentRect) contentRect.SizeDelta = size;
    }

    private IEnumerator ResizeAfterRebuild(Vector2 size)
    {
        IsResizePending = true;
        while (UISystem.IsRebuilding) yield return null;
        yield return null;
        Resize(size);
        IsResizePending = false;
    }

    private IEnumerator ShowHandleAfterRebuild()
    {
        while (UISystem.IsRebuilding) yield return null;
        yield return null;
        if (_scrollbarGraphic is not null) _scrollbarGraphic.Enabled = true;
    }

    private IEnumerator MoveCaretToEnd()
    {
        while (LayoutRebuilder.IsRebuilding) yield return null;
        yield return WaitForFixedUpdate.Instance;
        _textContentInputField?.MoveTextEnd(false);
        yield return WaitForFixedUpdate.Instance;
        if (_scrollbar is not null) _scrollbar.Value = 1f;
    }

    public override void UpdateViewerStates()
    {
        if (ContentObject is null || TextViewerSetup is not { } record) return;
        record.TextSize = PointSize;
        record.TextContent = _textContentInputField?.Text ?? "";
        record.RectSizeDelta = TextViewerContentRect?.SizeDelta ?? record.RectSizeDelta;
    }

    public override ContentViewerSetup GetSpecificContentViewerSetup()
    {
        UpdateViewerStates();
        return TextViewerSetup!;
    }

    public override Vector3 GetBoundsSize() =>
        new(_initialBackgroundImageWidthAndHeight / 1000f, _initialBackgroundImageWidthAndHeight / 1000f, Transform.LocalScale.Z);

    protected override void OnDestroy()
    {
        TouchScreenKeyboard.StatusChanged -= OnKeyboardStatusChanged;
        UnsubscribeFrame();
        _textContentInputField?.OnDeselected.RemoveListener(TextFieldDeselected);
        _textContentInputField?.OnValueChanged.RemoveListener(OnTextTyped);
        OnTextViewerContentChanged = null;
        TalvenStateManager.ClearAllSubscriptions(this);
        if (ContentObject is { } content) Destroy(content);
    }
}
