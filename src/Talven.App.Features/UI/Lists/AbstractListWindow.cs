using System.Numerics;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.UI.Lists;

/// <summary>
/// A side panel of a space that lists things in sections. It hides when its space unloads and while the AR space is
/// being re-aligned; the base empties its rows on every hide and rebuilds them on every show.
/// </summary>
public abstract class AbstractListWindow : Component
{
    public enum ListWindowGroup
    {
        ContentSpawner = 0,
        RightFloatingWindow = 1,
        Other = 2,
    }

    public Button? BackdropDismissButton;
    public Button? CloseButton;
    public RectTransform? IosNotchMoveTransform;
    public Transform? ListParent;
    public SceneObject? EntryTemplate;
    public SectionListEntry? SectionTemplate;
    public ListWindowGroup WindowGroup;
    public bool AllowMultipleWindowsVisibleInGroup;

    private ContentSpaceManager? _spaces;
    private Routine? _layoutRoutine;

    protected AbstractListWindow()
    {
        WindowGroup = ListWindowGroup.RightFloatingWindow;
        AllowMultipleWindowsVisibleInGroup = true;
    }

    /// <summary>The composition root's services the window was initialised with.</summary>
    public IServices? RootServices { get; private set; }

    public MultiplayerStateManager? MultiplayerStateManager { get; private set; }

    public AnchorAlignmentState? AlignmentState { get; private set; }

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        try
        {
            StartUp();
        }
        catch (Exception e)
        {
            // Nobody waits for the start-up: a failure is logged and the later steps do not run.
            Log.Exception(e, SceneObject);
        }
    }

    /// <summary>The start-up step; the last of it waits for the alignment holder.</summary>
    protected virtual void StartUp()
    {
        CloseButton?.OnClick.AddListener(OnCloseButtonClicked);
        BackdropDismissButton?.OnClick.AddListener(OnCloseButtonClicked);
        MoveClearOfNotch();
        _spaces = ContentSpaceManager.ExistingInstance;
        if (_spaces is not null) _spaces.ContentSpaceUnloading += OnContentSpaceShutdown;
        TalvenStateManager.WaitForSingleton<AnchorAlignmentState>(this, () =>
        {
            if (!this || TalvenStateManager.GetSingleton<AnchorAlignmentState>(true) is not { } alignment) return;
            AlignmentState = alignment;
            TalvenStateManager.Subscribe(this, AlignmentStateChange, alignment.AlignmentState);
        });
    }

    private void MoveClearOfNotch()
    {
        if (IosNotchMoveTransform is not { } rect || rect.AnchorMin.X < 1f) return;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X - Screen.SafeArea.X, rect.AnchoredPosition.Y);
        if (Application.DeviceModel.ToLowerInvariant().StartsWith("iphone", StringComparison.Ordinal))
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, rect.SizeDelta.Y * 0.7f);
    }

    protected override void OnEnable() => RebuildLayout();

    protected override void OnDestroy()
    {
        if (_spaces is { } spaces && spaces) spaces.ContentSpaceUnloading -= OnContentSpaceShutdown;
        TalvenStateManager.ClearAllSubscriptions(this);
        HideWindow();
    }

    public virtual void Initialize(IServices services)
    {
        RootServices = services;
        MultiplayerStateManager = services.Get<MultiplayerStateManager>();
    }

    public virtual void ShowWindow()
    {
        SceneObject.SetActive(true);
        SetupList();
    }

    public virtual void HideWindow()
    {
        if (SceneObject) SceneObject.SetActive(false);
        ClearList();
    }

    public virtual void OnContentSpaceShutdown(ContentSpace space) => HideWindow();

    public virtual void SetupList() => PopulateList();

    public virtual void PopulateList() => RebuildLayout();

    public virtual void ClearList() => RebuildLayout();

    public virtual void OnCloseButtonClicked() => HideWindow();

    public SectionListEntry AddSection()
    {
        if (SectionTemplate is null) throw new InvalidOperationException("The list window " + SceneObject.Name + " has no section template");
        var section = Instantiate(SectionTemplate, ListParent ?? Transform);
        section.SceneObject.SetActive(true);
        return section;
    }

    public SectionListEntry AddSection(string title, Sprite? icon)
    {
        var section = AddSection();
        section.SetTitle(title);
        if (icon is not null) section.SetIcon(icon);
        return section;
    }

    /// <summary>
    /// Re-fits the list over two frame ends, on routines of the window itself (they stop when it is hidden); an
    /// inactive window is refreshed by its next enable.
    /// </summary>
    public void RebuildLayout()
    {
        if (!SceneObject || !SceneObject.ActiveInHierarchy) return;
        if (ListParent?.SceneObject.GetComponent<ContentSizeFitter>() is not { } fitter) return;
        StopRoutine(_layoutRoutine);
        _layoutRoutine = StartRoutine(SectionListEntry.ToggleFitter(fitter));
    }

    public void AlignmentStateChange()
    {
        if (AlignmentState?.AlignmentState.Value == EAlignmentState.Aligning) HideWindow();
    }
}
