/*
 * Keeps the floating bar in step with the running procedure and reacts to its buttons, tabs and
 * resizers. Init stores the editor and subscribes to viewer changes; OnProcedureViewerChanged then
 * picks up the live player and its state, moves the handlers over and refills titles and lists.
 * Step index changes arrive through state subscriptions and lead to UpdateStepInfo, while
 * hierarchy changes lead to a delayed content rebuild. The player state must be set before
 * subscribing, and the step numbers computed before the titles are written.
 */
using System.Globalization;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.UI;
using Talven.UI.DUZ;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The builder's floating bar during a test play: the running procedure's content objects, its current step with a
/// list of all steps to jump to, and its events with on/off toggles and a skip button.
/// </summary>
public partial class RuntimeInfoBar : Component
{
    public enum Tab
    {
        Content = 0,
        Steps = 1,
        Events = 2,
    }

    public const float VerticalGroupPadding = 30f;

    [SerializeField] internal RuntimeInfoTab? _contentTab, _stepsTab, _eventsTab;
    [SerializeField] internal Button? _previousStepButton, _nextStepButton;
    [SerializeField] internal Label? _stepNumberText;
    [SerializeField] internal RectTransform? _parentRectTransform;
    [SerializeField] internal RectTransform? _mainRectTransform;
    [SerializeField] internal SceneObject? _contentObject, _stepsObject;
    [SerializeField] internal SceneObject? _eventsObject;
    [SerializeField] internal RectTransform? _contentContentHolder;
    [SerializeField] internal ScrollRect? _contentScrollView;
    [SerializeField] internal RectTransform? _contentScrollViewContent;
    [SerializeField] internal RuntimeInfoBarContentEntry? _contentEntryTemplate;
    [SerializeField] internal RectTransform? _contentEntryParentTemplate;
    [SerializeField] internal RectTransform? _stepsContentHolder;
    [SerializeField] internal Label? _groupTitleText, _stepTitleText;
    [SerializeField] internal Toggle? _stepsFoldoutToggle;
    [SerializeField] internal SceneObject? _stepFoldoutToggleOn, _stepFoldoutToggleOff;
    [SerializeField] internal RectTransform? _stepsListHolder;
    [SerializeField] internal ScrollRect? _stepsScrollView;
    [SerializeField] internal RectTransform? _stepsScrollViewContent;
    [SerializeField] internal RuntimeInfoBarStepEntry? _stepEntryTemplate;
    [SerializeField] internal RectTransform? _stepEntryParentTemplate;
    [SerializeField] internal RectTransform? _eventsContentHolder;
    [SerializeField] internal ScrollRect? _eventsScrollView;
    [SerializeField] internal RectTransform? _eventsScrollViewContent;
    [SerializeField] internal SceneObject? _noEventsText;
    [SerializeField] internal RuntimeInfoBarEventsEntry? _eventEntryTemplate;
    [SerializeField] internal RectTransform? _eventEntryParentTemplate;
    [SerializeField] internal float _minContentHeightWhenStepsFoldedIn = 580f;
    /// <summary>
    /// Besides being the lower limit with the steps list open, this is the height at which dragging
    /// opens or closes that list.
    /// </summary>
    [SerializeField] internal float _minContentHeightWhenStepsFoldedOut = 800f;

    private ProcedureEditor? _procedureEditor;
    private ProcedurePlayerState? _playerState;
    /// <summary>
    /// Null until the user drags that axis; then it overrides the computed size. A new player state
    /// resets both.
    /// </summary>
    private float? _resizedWidth, _resizedHeight;
    /// <summary>
    /// The width the bar had in Awake, used as the lower limit for later widths.
    /// </summary>
    private float _minContentWidth;
    private (int Width, int Height) _screenSize;
    /// <summary>
    /// The list heights from the last builds, kept so that LayoutWindows can size the bar without
    /// rebuilding anything.
    /// </summary>
    private float _contentCalculatedHeight, _stepsCalculatedHeight, _eventsCalculatedHeight;
    /// <summary>
    /// Maps "group_step" index pairs to the step's number counted across all groups, starting at 1.
    /// </summary>
    private readonly Dictionary<string, int> _stepIndexDictionary = new(StringComparer.Ordinal);
    /// <summary>
    /// Compared by reference, so each group object has its own state whatever its ID or content.
    /// </summary>
    private readonly Dictionary<StepGroup, bool> _stepGroupFoldoutState = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EventGroup, bool> _eventGroupFoldoutState = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by path and not by object, so an object recreated under the same path gets its foldout
    /// state back.
    /// </summary>
    private readonly Dictionary<string, bool> _contentEntryFoldoutState = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> _contentEntryInitialPath = new(ReferenceEqualityComparer.Instance);
    private Routine? _contentViewUpdateRoutine, _stepsViewUpdateRoutine;
    private Tab _currentTab = Tab.Steps;
    // Where the bar's handlers are attached, to take them off again when the player or its parent changes.
    private ProcedurePlayer? _subscribedPlayer;
    private HierarchyChangedNotifier? _subscribedNotifier;
    /// <summary>
    /// OnEnable may run before Init; until this is set it only clears the lists.
    /// </summary>
    private bool _initialized;

    public Tab CurrentTab => _currentTab;

    public ProcedurePlayerState? PlayerState => _playerState;

    /// <summary>The rows of the steps list as last built.</summary>
    public int StepRowCount => CountRows(_stepsScrollViewContent);

    public int ContentRowCount => CountRows(_contentScrollViewContent);

    public int EventRowCount => CountRows(_eventsScrollViewContent);

    /// <summary>
    /// Counts active children that carry one of the three row components, which leaves out the
    /// group frames in the same content.
    /// </summary>
    private static int CountRows(RectTransform? content)
    {
        int count = 0;
        if (content is null) return 0;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var row = content.GetChild(i).SceneObject;
            if (row.ActiveSelf && (row.GetComponent<RuntimeInfoBarStepEntry>() is not null || row.GetComponent<RuntimeInfoBarContentEntry>() is not null
                || row.GetComponent<RuntimeInfoBarEventsEntry>() is not null)) count++;
        }
        return count;
    }

    /// <summary>
    /// The width must be read here, before a layout changes it, because it becomes the minimum. The
    /// resizer search includes inactive objects, so handles hidden at this moment are connected as
    /// well.
    /// </summary>
    protected override void Awake()
    {
        _minContentWidth = _mainRectTransform?.SizeDelta.X ?? 0f;
        _screenSize = (Screen.Width, Screen.Height);
        foreach (var resizer in SceneObject.GetComponentsInChildren<RuntimeInfoBarResizerButton>(true)) resizer.OnResized += OnWindowResized;
        _previousStepButton?.OnClick.AddListener(OnPreviousStep);
        _nextStepButton?.OnClick.AddListener(OnNextStep);
        _contentTab?.Button?.OnClick.AddListener(() => ChangeTab(Tab.Content));
        _stepsTab?.Button?.OnClick.AddListener(() => ChangeTab(Tab.Steps));
        _eventsTab?.Button?.OnClick.AddListener(() => ChangeTab(Tab.Events));
        _stepsFoldoutToggle?.OnValueChanged.AddListener(OnStepsFoldoutToggled);
    }

    public void Init(ProcedureEditor editor)
    {
        _procedureEditor = editor;
        _initialized = true;
        if (editor.ProcedureManagerState is { } state) TalvenStateManager.Subscribe(this, OnProcedureViewerChanged, state.CurrentIProcedureViewer);
    }

    /// <summary>
    /// Starts from empty lists and fresh step and content foldouts. The viewer is read before the
    /// tab is chosen, because ChangeTab works on the player state found there.
    /// </summary>
    protected override void OnEnable()
    {
        if (_stepsScrollView is not null) _stepsScrollView.VerticalNormalizedPosition = 1f;
        ClearList(_contentScrollViewContent);
        _contentEntryFoldoutState.Clear();
        _contentEntryInitialPath.Clear();
        ClearList(_stepsScrollViewContent);
        _stepGroupFoldoutState.Clear();
        ClearList(_eventsScrollViewContent);
        if (!_initialized) return;
        OnProcedureViewerChanged();
        ChangeTab(Tab.Steps);
    }

    protected override void OnDisable()
    {
        // A content rebuild still waiting for the end of the frame would otherwise be left pending
        // for a list that is being emptied.
        StopRoutine(_contentViewUpdateRoutine);
        _contentViewUpdateRoutine = null;
        ClearList(_eventsScrollViewContent);
        ClearList(_contentScrollViewContent);
        _contentEntryFoldoutState.Clear();
        _contentEntryInitialPath.Clear();
    }

    /// <summary>
    /// State subscriptions and plain event handlers are registered in different ways, so both need
    /// removing; a player that outlives the bar would otherwise keep calling it.
    /// </summary>
    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        DetachFromPlayer();
    }

    /// <summary>
    /// Compares the screen size each frame and lays out again only when it differs, since the
    /// maximum size depends on the parent's rect.
    /// </summary>
    protected override void Update()
    {
        var size = (Screen.Width, Screen.Height);
        if (size == _screenSize) return;
        _screenSize = size;
        LayoutWindows();
    }

    /// <summary>
    /// The content list follows the editor's live player, while titles, steps and events follow the
    /// state of the viewer's player. Both are looked up afresh on each call, so it can be run
    /// repeatedly, as OnEnable does.
    /// </summary>
    private void OnProcedureViewerChanged()
    {
        if (_procedureEditor?.LivePlayer is { } live && live)
        {
            if (!ReferenceEquals(_subscribedPlayer, live)) DetachFromPlayer();
            // Removing first keeps the handler attached once when the same player is seen again.
            live.OnElementsParentChanged -= OnElementsParentChanged;
            live.OnElementsParentChanged += OnElementsParentChanged;
            _subscribedPlayer = live;
            // The event reports later changes only, so the parent the player already has is passed
            // in by hand.
            OnProcedureParentChanged(live.ProcedureElementsParent);
        }
        else DetachFromPlayer();
        var viewer = _procedureEditor?.ProcedureManagerState?.CurrentProcedureViewer;
        var player = viewer is not null && viewer ? viewer.GetProcedurePlayer() : null;
        var state = player is not null && player ? player.State : null;
        if (state is null)
        {
            _playerState = null;
            // With the state now null this only unsubscribes, so an ended player's step changes no
            // longer reach the bar.
            SubscribeToPlayerStates();
            return;
        }
        _playerState = state;
        SubscribeToPlayerStates();
        _resizedWidth = null;
        _resizedHeight = null;
        // UpdateStepInfo looks its number up in this table, so the table has to match the new
        // procedure first.
        RecalculateStepIndices();
        UpdateStepInfo();
        RebuildEventViews();
        RebuildContentViews(true, true);
    }

    // The player or its elements parent changed: the old one's event and notifier no longer call the bar.
    private void DetachFromPlayer()
    {
        if (_subscribedPlayer is not null) _subscribedPlayer.OnElementsParentChanged -= OnElementsParentChanged;
        _subscribedPlayer = null;
        DetachFromNotifier();
    }

    /// <summary>
    /// Clears the field as well, so a second call does nothing.
    /// </summary>
    private void DetachFromNotifier()
    {
        if (_subscribedNotifier is not null) _subscribedNotifier.OnChildHierarchyChanged -= OnHierarchyChanged;
        _subscribedNotifier = null;
    }

    /// <summary>
    /// Drops the subscription to the former state before adding the new one. It reads the player
    /// state field, so that must be assigned beforehand.
    /// </summary>
    private void SubscribeToPlayerStates()
    {
        TalvenStateManager.Unsubscribe(this, OnStepIndexUpdated);
        if (_playerState is { } state) TalvenStateManager.Subscribe(this, OnStepIndexUpdated, state.StepGroupIndex, state.StepIndex);
    }

    private void OnStepIndexUpdated() => UpdateStepInfo();

    /// <summary>
    /// A parent that is not null but tests false is passed on as null, so its transform is not
    /// touched.
    /// </summary>
    private void OnElementsParentChanged(ElementsParent? parent) => OnProcedureParentChanged(parent is not null && parent ? parent.Transform : null);

    private void OnProcedureParentChanged(Transform? elementsParent)
    {
        if (elementsParent is null || !elementsParent) return;
        // The parent needs a notifier for the bar to hear of changes below it; one is added only
        // if none is there.
        var notifier = elementsParent.SceneObject.GetComponent<HierarchyChangedNotifier>() ?? elementsParent.SceneObject.AddComponent<HierarchyChangedNotifier>();
        DetachFromNotifier();
        notifier.OnChildHierarchyChanged += OnHierarchyChanged;
        _subscribedNotifier = notifier;
        RebuildContentViewsDelayed();
        LayoutWindows();
    }

    private void OnHierarchyChanged(SceneObject changed) => RebuildContentViewsDelayed();

    /// <summary>
    /// The tab is stored first because the rebuilds end in LayoutWindows, which sizes for the
    /// current tab. The steps list is rebuilt some frames later, so the layout here uses its last
    /// known height and is repeated after that rebuild.
    /// </summary>
    public void ChangeTab(Tab tab)
    {
        _currentTab = tab;
        switch (tab)
        {
            case Tab.Events: RebuildEventViews(); break;
            case Tab.Steps: UpdateStepInfo(); break;
            default: RebuildContentViews(false, false); break;
        }
        LayoutWindows();
        _contentTab?.RefreshTabState(tab == Tab.Content);
        _stepsTab?.RefreshTabState(tab == Tab.Steps);
        _eventsTab?.RefreshTabState(tab == Tab.Events);
    }

    public void ShowContent() => RebuildContentViews(false, false);

    public void ShowSteps() => UpdateStepInfo();

    public void ShowEvents() => RebuildEventViews();

    // ---- titles ----

    public static string GetStepGroupTitle(StepGroup? group) => group is null ? "-" : group.ID ?? "Step group";

    public static string GetStepTitle(Step? step) => step is null ? "-" : Title(step.ID, step.Operations, "Step");

    public static string GetEventStepTitle(EventStep? step) => step is null ? "-" : Title(step.ID, step.Operations, "Event step");

    /// <summary>
    /// Takes the first name available: the ID, the first operation's display text, that operation's
    /// type name, then the fallback. Later operations are not looked at, and an empty list or a
    /// null first operation goes straight to the fallback.
    /// </summary>
    private static string Title(string? id, List<Operation?> operations, string fallback)
    {
        if (!string.IsNullOrEmpty(id)) return id;
        if (operations.Count == 0 || operations[0] is not { } first) return fallback;
        if (!string.IsNullOrEmpty(first.DisplayText)) return first.DisplayText;
        var name = Foundation.Display.DisplayTypeInfo.GetCachedInfoForType(first.GetType()).TypeDisplayName;
        return string.IsNullOrEmpty(name) ? fallback : name;
    }

    // ---- steps ----

    private static string StepKey(int group, int step) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", group, step);

    /// <summary>
    /// With groups of 3 and 2 steps, the first step of the second group is stored as "1_0" with
    /// number 4, since the total before it is 3. Runs when the player state is taken over, not on
    /// each step change.
    /// </summary>
    private void RecalculateStepIndices()
    {
        _stepIndexDictionary.Clear();
        var groups = _playerState?.Procedure.Value?.StepGroups;
        if (groups is null) return;
        int total = 0;
        for (int g = 0; g < groups.Count; g++)
        {
            for (int s = 0; s < groups[g].Steps.Count; s++) _stepIndexDictionary[StepKey(g, s)] = total + s + 1;
            total += groups[g].Steps.Count;
        }
        // The position after the last group, with step index -1, shows the full step count: "2_-1"
        // gives 5 for groups of 3 and 2.
        _stepIndexDictionary[StepKey(groups.Count, -1)] = total;
    }

    /// <summary>
    /// Returns -1 when there is no player state or the index pair has no entry, which
    /// UpdateStepInfo shows as "-".
    /// </summary>
    public int GetAggregatedStepIndex() =>
        _playerState is { } state && _stepIndexDictionary.TryGetValue(StepKey(state.StepGroupIndex.Value, state.StepIndex.Value), out int number) ? number : -1;

    public void UpdateStepInfo()
    {
        if (_playerState?.Procedure.Value is not { } procedure) return;
        int g = _playerState.StepGroupIndex.Value, s = _playerState.StepIndex.Value;
        // The indices can lie outside the lists, as in the position after the last group; group
        // and step are then null and their titles become "-".
        var group = g >= 0 && g < procedure.StepGroups.Count ? procedure.StepGroups[g] : null;
        var step = group is not null && s >= 0 && s < group.Steps.Count ? group.Steps[s] : null;
        if (_groupTitleText is not null) _groupTitleText.Text = GetStepGroupTitle(group);
        if (_stepTitleText is not null) _stepTitleText.Text = GetStepTitle(step);
        int number = GetAggregatedStepIndex();
        if (_stepNumberText is not null) _stepNumberText.Text = number < 1 ? "-" : number.ToString(CultureInfo.InvariantCulture);
        // Disabled on the very first step and for a negative group index. After the last group,
        // such as group 2 with step -1, going back is possible while the next button is off.
        if (_previousStepButton is not null) _previousStepButton.Interactable = g > 0 || (g == 0 && s > 0);
        if (_nextStepButton is not null) _nextStepButton.Interactable = s != -1;
        // The list marks no change by itself: which group is open by default depends on the
        // current step, so it is rebuilt after each move.
        RebuildStepViewsDelayed();
        RefreshStepsToggleGraphics();
    }

    private void RefreshStepsToggleGraphics() => RuntimeInfoFoldout.Refresh(_stepsFoldoutToggle, _stepFoldoutToggleOn, _stepFoldoutToggleOff);

    /// <summary>
    /// Not awaited. The titles change once the step index states do, through OnStepIndexUpdated,
    /// and not from here.
    /// </summary>
    private void OnPreviousStep()
    {
        if (_playerState?.CallbackHandler is { } handler) handler.UserPreviousStep().Forget("[Inspector]", "Going to the previous step", userStarted: true);
    }

    private void OnNextStep() => _playerState?.CallbackHandler?.UserNextStep();

    /// <summary>
    /// Shows or hides the list at once; the new bar height follows when the delayed rebuild started
    /// by UpdateStepInfo ends in LayoutWindows.
    /// </summary>
    private void OnStepsFoldoutToggled(bool on)
    {
        _stepsListHolder?.SceneObject.SetActive(on);
        UpdateStepInfo();
    }
}
