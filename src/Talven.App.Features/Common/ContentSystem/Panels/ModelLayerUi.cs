/*
 * Shows the mesh layers of one model as toggles and keeps renderers, buttons and stored visibility
 * in line. Setup ties the panel to its viewer frame, the frame's loaded event leads to BuildModel,
 * and that creates the buttons and applies the visibility saved with the space. Clicks, the
 * toggle-all switch and outside updates end in OnLayerToggled, which also locks the last visible
 * layer and reports local changes through UpdateModelLayerDisplayEntry. SetPanelActive handles
 * opening and closing, TogglePinnedState handles pinning, and a static field shared by all panels
 * records the visible one.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Platform.InputToolkit;
using Talven.UI.Lists;
using Talven.UI.PopupSystem;
using Talven.UI.Tooltips;

namespace Talven.Common.ContentSystem;

/// <summary>
/// The layers of one model as a flat list of toggles: hide and show meshes, never the last visible one. The
/// visibility is stored with the space as compressed bytes and kept in step across the session entry by entry.
/// </summary>
public class ModelLayerUi : Component, ModelLayerUiNetworkedInterface, IContentUI, ModelLayerState.ICallbackHandler
{
    public const string LastMeshNotice = "At least one mesh must stay visible";
    /// <summary>
    /// Bound on the inflated size, 16,777,216 bytes, so that a small compressed input cannot expand
    /// without limit.
    /// </summary>
    public const int MaxVisibilityBytes = 16 * 1024 * 1024;

    public ObjectManipulator? ObjectManipulator;
    public Transform? ListContainer;
    public Label? ModelNameText;
    public Button? CloseButton;
    public Toggle? ToggleAllToggle;
    public Toggle? PinToggle;
    public Image? PinIconImage;
    public TalvenTooltipTrigger? PinTooltipTrigger;
    public Sprite? PinnedIcon;
    public Sprite? UnpinnedIcon;
    public SectionListEntry? SectionTemplate;
    public SceneObject? ButtonTemplate;
    public Vector3 LocalPositionOffset;
    public string PinTooltip = "Pin to model";
    public string UnpinTooltip = "Unpin from model";

    /// <summary>
    /// The panel opened last and not closed since; shared by all instances so that
    /// OnShowModelLayerUi can close another model's panel.
    /// </summary>
    private static ModelLayerUi? _currentlyVisible;

    private ModelLayerModel? _model;
    private Transform? _setupParent;
    private ModelViewer? _modelViewer;
    private ViewerRoot? _frame;
    private ContentEditMenu? _editMenu;
    private MenuAnchorSwitch? _anchorSwitch;
    /// <summary>
    /// Keyed by entry id. A layer whose template yields no button is missing here but stays in
    /// _model.
    /// </summary>
    private readonly Dictionary<string, ModelLayerButton> _buttons = new();
    private TalvenPopup? _notice;
    /// <summary>
    /// The button of the only visible layer, its toggle disabled and its popup button live; null
    /// while no layer is locked.
    /// </summary>
    private ModelLayerButton? _lockedButton;
    private bool _panelActive;
    private bool _pinned = true;
    /// <summary>
    /// Set once the buttons exist; until then entry updates are ignored, and
    /// GetCompressedModelLayerModel and GetModelLayerDictionary return empty results.
    /// </summary>
    private bool _modelBuilt;

    static ModelLayerUi() => StaticResets.Register("UI.ModelLayerUi", () => _currentlyVisible = null);

    public static ModelLayerUi? CurrentlyVisible => _currentlyVisible;

    /// <summary>
    /// Called with entry id and visibility for changes made here; changes applied through
    /// UpdateMeshModelLayerEntry without notify stay silent.
    /// </summary>
    public Action<string, bool>? UpdateModelLayerDisplayEntry { get; set; }

    public bool HasMoreThanOneLayer => _modelBuilt && _model is { EntriesList.Count: > 1 };

    public bool IsPinned => _pinned;

    public TalvenPopup? LastNotice => _notice;

    public bool IsPanelActive => _panelActive;

    public IReadOnlyDictionary<string, ModelLayerButton> Buttons => _buttons;

    public ModelLayerModel? GetModelLayerModel() => _model;

    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? viewer)
    {
        _setupParent = Transform.Parent;
        // For any other viewer nothing is subscribed and _modelViewer is not set, so BuildModel
        // has nothing to work on.
        if (viewer is not ModelViewer modelViewer) return;
        _modelViewer = modelViewer;
        if (modelViewer.ModelLayerState is { } state) state.CallbackHandler = this;
        if (rootViewer is ViewerRoot frame)
        {
            _frame = frame;
            frame.OnShowModelLayerUi += OnShowModelLayerUi;
            frame.OnMediaContentLoaded += OnMediaContentLoaded;
            frame.OnDestroyed += OnFrameDestroyed;
            frame.OnLockChanged += OnLockChanged;
            // The edit menu and its anchor switch must be known before TogglePinnedState below,
            // which places the panel on the menu's anchor.
            _editMenu = frame.UIRoot?.SceneObject.GetComponentInChildren<ContentEditMenu>(true);
            if (ModelNameText is not null)
                ModelNameText.Text = frame.GetContentSetups() is { Count: > 0 } setups && setups[0].File?.GetDisplayTitle() is { } title ? title : "Unnamed";
            if (frame.UIRoot?.SceneObject.GetComponent<MenuAnchorSwitch>() is { } anchors)
            {
                _anchorSwitch = anchors;
                anchors.OnAlignPositionChanged += OnAlignPositionChanged;
            }
        }
        TogglePinnedState(true);
        SetPanelActive(false);
    }

    protected override void Awake()
    {
        CloseButton?.OnClick.AddListener(() => SetPanelActive(false));
        ToggleAllToggle?.OnValueChanged.AddListener(OnToggleAll);
        PinToggle?.OnValueChanged.AddListener(OnPinToggled);
    }

    protected override void Start()
    {
        if (ListContainer?.SceneObject.GetComponent<VerticalLayoutGroup>() is { } layout)
        {
            // The layout stays off until the end of the next frame; the panel may be gone by then,
            // hence the test inside.
            layout.Enabled = false;
            CoroutineRunner.StartCoroutine(CoroutineRunner.RunAtEndOfNextFrame(() =>
            {
                if (layout) layout.Enabled = true;
            }));
        }
    }

    protected override void OnEnable()
    {
        // Each activation pins the panel again, so one closed while floating returns to the menu's
        // anchor. Before Setup there is no frame, and the pin state is left alone.
        if (_frame is not null) TogglePinnedState(true);
    }

    protected override void OnDestroy()
    {
        if (_anchorSwitch is { } anchors && anchors) anchors.OnAlignPositionChanged -= OnAlignPositionChanged;
        if (_frame is { } frame)
        {
            frame.OnShowModelLayerUi -= OnShowModelLayerUi;
            frame.OnMediaContentLoaded -= OnMediaContentLoaded;
            frame.OnDestroyed -= OnFrameDestroyed;
            frame.OnLockChanged -= OnLockChanged;
        }
        if (ReferenceEquals(_currentlyVisible, this)) _currentlyVisible = null;
    }

    private void OnFrameDestroyed(IContentViewer viewer)
    {
        if (this) Destroy(SceneObject);
    }

    private void OnLockChanged(bool locked)
    {
        // Locking closes an open panel; unlocking does not bring it back.
        if (locked && _panelActive) SetPanelActive(false);
    }

    private void OnMediaContentLoaded(ContentType type)
    {
        if (type == ContentType.Model && !_modelBuilt) BuildModel();
    }

    /// <summary>
    /// Builds once, on the loaded event or when a visibility model arrives first, and returns
    /// without effect when no model viewer is set.
    /// </summary>
    public void BuildModel()
    {
        if (_modelBuilt || _modelViewer is null) return;
        Log.Info("ML: OnMediateContentLoaded: Build model with " + _modelViewer.SceneObject.Name);
        var root = _modelViewer.ModelObject?.Transform ?? _modelViewer.Transform;
        _model = ModelLayerModel.Build(root);
        CreateButtons();
        if (_model.EntriesList.Count <= 1) _editMenu?.DisableModelLayerUiButton();
        // Must be set before the stored visibility is applied: UpdateMeshModelLayerEntry ignores
        // updates until then, and UpdateMeshModelLayerModel would start another build.
        _modelBuilt = true;
        _modelViewer.ModelLayerState?.HasBuiltModel.Set(true);
        if (_frame?.ContentViewerSetup is ModelViewerSetup { ModelLayerModel: { Length: > 0 } bytes } && VisibilityModelFromByteArray(bytes) is { } stored)
            UpdateMeshModelLayerModel(stored);
    }

    private void CreateButtons()
    {
        if (_model is null || SectionTemplate is null || ButtonTemplate is null) return;
        var section = Instantiate(SectionTemplate, ListContainer ?? Transform);
        section.SceneObject.SetActive(true);
        foreach (var entry in _model.EntriesList)
        {
            var obj = section.AddChild(ButtonTemplate);
            if (obj.GetComponent<ModelLayerButton>() is not { } button)
            {
                Log.Error("[ModelLayer] the layer button template " + ButtonTemplate.Name + " carries no ModelLayerButton; layer " + entry.Name + " gets no button", obj);
                continue;
            }
            if (button.Description is not null) button.Description.Text = entry.Name;
            if (button.OverlayButton is { } holder) holder.HighlightGameObject = entry.MeshObject;
            // The start value is set silently and before the listener is added, so building the
            // list reports no change.
            button.Toggle?.SetIsOnWithoutNotify(entry.Visible);
            button.Toggle?.OnValueChanged.AddListener(_ => OnLayerToggled(entry, button, true));
            button.InvisiblePopupButton?.OnClick.AddListener(ShowLastMeshNotice);
            button.SetPopupButtonInteractable(false);
            _buttons[entry.Id!] = button;
        }
        // A lone layer is locked from the start, without waiting for a toggle; its popup button
        // then explains why it cannot be hidden.
        if (_buttons.Count == 1)
        {
            var only = _buttons.Values.First();
            only.SetToggleInteractable(false);
            only.SetPopupButtonInteractable(true);
            _lockedButton = only;
        }
        if (_buttons.Count <= 1 && ToggleAllToggle is not null) ToggleAllToggle.Interactable = false;
        // With no buttons All gives true, so the switch shows on; a button without a toggle counts
        // as off.
        ToggleAllToggle?.SetIsOnWithoutNotify(_buttons.Values.All(b => b.Toggle?.IsOn ?? false));
    }

    private void ShowLastMeshNotice()
    {
        // Closes the earlier notice so that repeated clicks do not stack popups.
        if (_notice is { } previous && previous) previous.ClosePopup();
        _notice = PopupManager.Instance.CallFadePopup(new PopupSettings { Message = LastMeshNotice, MessageType = PopupManager.MessageType.message });
    }

    /// <summary>Applies a toggle; the last visible layer locks so that it cannot be hidden.</summary>
    private void OnLayerToggled(ModelLayerEntry entry, ModelLayerButton button, bool notify)
    {
        // The old lock goes first and the count below decides afresh. With A, B and C visible,
        // hiding A leaves two and no lock, hiding B locks C, and showing A again frees C.
        if (_lockedButton is { } locked)
        {
            locked.SetToggleInteractable(true);
            locked.SetPopupButtonInteractable(false);
            _lockedButton = null;
        }
        bool on = button.Toggle?.IsOn ?? true;
        if (entry.Renderer is { } renderer && renderer) renderer.Enabled = on;
        entry.Visible = on;
        // UpdateMeshModelLayerEntry passes false here, so an update received from the session is
        // not sent out again.
        if (notify) UpdateModelLayerDisplayEntry?.Invoke(entry.Id!, on);
        int count = 0;
        ModelLayerButton? last = null;
        foreach (var b in _buttons.Values)
        {
            if (b.Toggle?.IsOn != true) continue;
            count++;
            last = b;
        }
        // Silent, or setting the switch would run OnToggleAll and change the layers again.
        ToggleAllToggle?.SetIsOnWithoutNotify(count == _buttons.Count);
        if (count == 1 && last is not null)
        {
            last.SetToggleInteractable(false);
            last.SetPopupButtonInteractable(true);
            _lockedButton = last;
        }
    }

    private void OnToggleAll(bool on)
    {
        if (_model is null) return;
        // Runs from the end, so hiding everything leaves the first visible layer. With three
        // visible layers the third and second go, that locks the first, and the loop stops at the
        // lock.
        for (int i = _model.EntriesList.Count - 1; i >= 0; i--)
        {
            var entry = _model.EntriesList[i];
            if (!_buttons.TryGetValue(entry.Id!, out var button)) continue;
            if (!on && _lockedButton is not null) break;
            button.Toggle?.SetIsOnWithoutNotify(on);
            OnLayerToggled(entry, button, true);
        }
    }

    /// <summary>
    /// Ignored before the build, for unknown ids and for layers without a button. With notify, a
    /// changed toggle raises its own event and so reports the change; without it, the toggle moves
    /// silently. OnLayerToggled then runs with false to refresh the lock and the toggle-all switch.
    /// </summary>
    public void UpdateMeshModelLayerEntry(string entryId, bool visible, bool notify)
    {
        if (!_modelBuilt || _model is null || !_model.EntriesDict.TryGetValue(entryId, out var entry) || !_buttons.TryGetValue(entryId, out var button)) return;
        entry.Visible = visible;
        if (entry.Renderer is { } renderer && renderer) renderer.Enabled = visible;
        if (notify) { if (button.Toggle is not null) button.Toggle.IsOn = visible; }
        else button.Toggle?.SetIsOnWithoutNotify(visible);
        OnLayerToggled(entry, button, false);
    }

    public void UpdateMeshModelLayerModel(object model)
    {
        if (!_modelBuilt) BuildModel();
        if (model is not ModelLayerModel given) return;
        // Applied one by one without notify; ids this model does not have are skipped.
        foreach (var (id, visible) in given.Layers().ToList()) UpdateMeshModelLayerEntry(id, visible, false);
    }

    /// <summary>
    /// Returns an empty array instead of throwing; BuildModel takes empty bytes as nothing stored.
    /// </summary>
    public byte[] VisibilityModelToByteArray()
    {
        try
        {
            return _model is null ? Array.Empty<byte>() : ToBytes(_model);
        }
        catch (Exception e)
        {
            Log.Warning("[ModelLayer] the layer visibility could not be written: " + e.Message, SceneObject);
            return Array.Empty<byte>();
        }
    }

    public static byte[] ToBytes(ModelLayerModel model) => CompressionUtil.Compress(JsonHelper.ToJson(model));

    /// <summary>The model the bytes hold; none (logged) when they do not inflate, inflate past 16 MiB or do not read.</summary>
    public object? VisibilityModelFromByteArray(byte[] bytes) => FromBytes(bytes, SceneObject);

    public static ModelLayerModel? FromBytes(byte[] bytes, SceneObject? context = null)
    {
        try
        {
            var text = CompressionUtil.Decompress(bytes, MaxVisibilityBytes);
            if (text is null)
            {
                Log.Warning("[ModelLayer] refused layer visibility bytes that do not inflate within " + MaxVisibilityBytes + " bytes", context);
                return null;
            }
            // Reading starts at the first brace, so whatever stands before it is dropped; text
            // without one ends in the catch below and gives null.
            int start = text.IndexOf('{');
            if (start < 0) throw new FormatException("no JSON object");
            return JsonHelper.FromJson<ModelLayerModel>(text[start..]);
        }
        catch (Exception e)
        {
            Log.Warning("[ModelLayer] the layer visibility could not be read: " + e.Message, context);
            return null;
        }
    }

    public byte[] GetCompressedModelLayerModel() => _modelBuilt ? VisibilityModelToByteArray() : Array.Empty<byte>();

    /// <summary>
    /// Builds a new dictionary from id to visibility on each call, so a caller can change it
    /// without touching the model.
    /// </summary>
    public Dictionary<string, bool> GetModelLayerDictionary()
    {
        var layers = new Dictionary<string, bool>();
        if (!_modelBuilt || _model is null) return layers;
        foreach (var entry in _model.EntriesList) layers[entry.Id!] = entry.Visible;
        return layers;
    }

    public void SetObjectManipulatorActive(bool active)
    {
        if (ObjectManipulator is null) return;
        ObjectManipulator.Enabled = active;
        // Its grab collider is there only while it can be grabbed: pinned, rays go on to the model and the edit menu.
        foreach (var grab in ObjectManipulator.SceneObject.GetComponents<BoxCollider>()) grab.Enabled = active;
    }

    /// <summary>The frame's menu request: another open panel gives way; a pinned one toggles; an unpinned one pins.</summary>
    public void OnShowModelLayerUi()
    {
        if (_currentlyVisible is { } other && other && !ReferenceEquals(other, this))
        {
            other.SetPanelActive(false);
            SetPanelActive(true);
            TogglePinnedState(true);
        }
        else if (_pinned) SetPanelActive(!_panelActive);
        else TogglePinnedState(true);
    }

    public void SetPanelActive(bool active)
    {
        _panelActive = active;
        SceneObject.SetActive(active);
        // A pinned panel goes back onto its anchor when closed; an unpinned one is left where it
        // is by OnAlignPositionChanged.
        if (!active && _anchorSwitch is { } anchors) OnAlignPositionChanged(anchors.HorizontalAlignPosition);
        if (active)
        {
            _currentlyVisible = this;
            _ = new CustomAnalyticsEvent("ModelLayer", new Dictionary<string, object?> { ["Opened"] = true });
        }
        else if (ReferenceEquals(_currentlyVisible, this)) _currentlyVisible = null;
    }

    /// <summary>
    /// Handles the user's clicks and records them for analytics. TogglePinnedState moves the toggle
    /// silently, so changes made in code do not come back through this handler.
    /// </summary>
    private void OnPinToggled(bool pinned)
    {
        TogglePinnedState(pinned);
        EventSystem.Current?.SetSelected(null);
        _ = new CustomAnalyticsEvent("ModelLayer", new Dictionary<string, object?> { ["Pinned"] = pinned });
    }

    public void TogglePinnedState(bool pinned)
    {
        // Set first, because OnAlignPositionChanged below does nothing unless the panel is pinned.
        _pinned = pinned;
        SetObjectManipulatorActive(!pinned);
        PinToggle?.SetIsOnWithoutNotify(pinned);
        if (PinIconImage is not null) PinIconImage.Sprite = pinned ? PinnedIcon : UnpinnedIcon;
        if (PinTooltipTrigger is { } tooltip)
        {
            tooltip.Enabled = false;
            // The text names what the next click does: a pinned panel offers to unpin.
            tooltip.SetTooltip(pinned ? UnpinTooltip : PinTooltip);
            tooltip.UpdateTooltip();
            tooltip.Enabled = true;
        }
        if (!pinned)
        {
            Transform.SetParent(ViewerUIParent.StaticInstance.Transform, true);
            // Away from the menu the panel gets a CanvasPointer of its own; the test avoids a
            // second one, and pinning removes it again.
            if (SceneObject.GetComponent<CanvasPointer>() is null) SceneObject.AddComponent<CanvasPointer>();
        }
        else
        {
            if (_anchorSwitch is { } anchors) OnAlignPositionChanged(anchors.HorizontalAlignPosition);
            if (SceneObject.GetComponent<CanvasPointer>() is { } pointer) Destroy(pointer);
        }
    }

    /// <summary>Pinned, the panel sits on the edit menu's left anchor for Left and on its right one otherwise.</summary>
    public void OnAlignPositionChanged(MenuAnchorSwitch.AlignPosition position)
    {
        if (!_pinned || _editMenu is null) return;
        var anchor = _editMenu.GetAnchor(position == MenuAnchorSwitch.AlignPosition.Left ? MenuAnchorSwitch.AlignPosition.Left : MenuAnchorSwitch.AlignPosition.Right);
        if (anchor is null) return;
        Transform.SetParent(anchor, false);
        // Set after the parent changes, since these values are relative to the anchor.
        Transform.LocalPosition = LocalPositionOffset;
        Transform.LocalRotation = anchor.LocalRotation;
        Transform.LocalScale = Vector3.One;
    }
}
