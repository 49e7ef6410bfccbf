/*
 * Builds the rows of the bar's three scroll lists and sizes the bar around them. Each rebuild
 * empties its list, sets the shared height cursor to zero, then for each group opens a frame,
 * places the rows and closes the frame at the height reached. The final height is stored per list,
 * and LayoutWindows turns the current tab's height into the size of the bar. Foldout callbacks
 * store the user's choice under the group or object path and rebuild, because rows are recreated
 * each time and keep no state themselves.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.UI;
using Talven.UI.DUZ;

namespace Talven.Procedures.Inspector;

// The three lists: step groups and steps, content objects, event groups and events; each group drawn on a frame.
public partial class RuntimeInfoBar
{
    /// <summary>
    /// Distance from the top of the list being built to the next free spot, counted downwards as a
    /// positive number and negated when a row is placed. The three lists share it, so one build
    /// must finish before another starts.
    /// </summary>
    private float _runningHeight;

    /// <summary>
    /// Walks from the last child down because detaching a child shifts the indices after it.
    /// Detaching also empties the list at once, so rows added next and the row counts don't meet
    /// the old ones, whenever the destruction itself takes place.
    /// </summary>
    private static void ClearList(RectTransform? content)
    {
        if (content is null) return;
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).SceneObject;
            child.SetActive(false);
            Destroy(child);
            child.Transform.SetParent(null, false);
        }
    }

    /// <summary>
    /// Starts a group at the current height and leaves the top padding free. The frame goes in as
    /// first sibling so that it comes before the rows in child order. Without a template there is
    /// no frame, but the padding is still added, so the row spacing stays the same.
    /// </summary>
    private RectTransform? BeginGroup(RectTransform content, RectTransform? frameTemplate)
    {
        RectTransform? frame = null;
        if (frameTemplate is not null)
        {
            frame = Instantiate(frameTemplate.SceneObject, content).GetComponent<RectTransform>()!;
            frame.SceneObject.SetActive(true);
            frame.SetAsFirstSibling();
            frame.AnchoredPosition = new Vector2(frame.AnchoredPosition.X, -_runningHeight);
        }
        _runningHeight += VerticalGroupPadding;
        return frame;
    }

    /// <summary>
    /// The start value must be the height read before BeginGroup, so that the frame spans both
    /// paddings. With start 0 and two rows of 40, the frame becomes 30 + 80 + 30 = 140 high.
    /// </summary>
    private void EndGroup(RectTransform? frame, float start)
    {
        _runningHeight += VerticalGroupPadding;
        if (frame is not null) frame.SizeDelta = new Vector2(frame.SizeDelta.X, _runningHeight - start);
    }

    private static T AddRow<T>(RectTransform content, T template) where T : Component
    {
        var row = Instantiate(template.SceneObject, content);
        row.SetActive(true);
        return row.GetComponent<T>()!;
    }

    /// <summary>
    /// Moves the cursor on even when the row has no rect, so callers must call this once per row
    /// and in display order.
    /// </summary>
    private void PlaceRow(RectTransform? rect, float indent, float height)
    {
        if (rect is not null)
        {
            rect.AnchoredPosition = new Vector2(indent, -_runningHeight);
        }
        _runningHeight += height;
    }

    /// <summary>
    /// Gives the content its full height so that the scroll view can reach the last row. Position 1
    /// is the top; without scrollToTop the scroll position is not touched here.
    /// </summary>
    private float EndList(RectTransform content, ScrollRect? scroll, bool scrollToTop)
    {
        content.SizeDelta = new Vector2(content.SizeDelta.X, _runningHeight);
        if (scrollToTop && scroll is not null) scroll.VerticalNormalizedPosition = 1f;
        return _runningHeight;
    }

    // ---- steps ----

    public void RebuildStepViews(bool clearFoldoutState, bool forceScrollToTop)
    {
        if (clearFoldoutState) _stepGroupFoldoutState.Clear();
        // Clearing comes before the checks below, so a bar without a procedure or live player
        // shows no rows of an earlier one.
        ClearList(_stepsScrollViewContent);
        var state = _playerState;
        if (state?.Procedure.Value is not { } procedure || _procedureEditor is null || _procedureEditor.LivePlayer is not { } live || !live) return;
        if (_stepsScrollViewContent is not { } content || _stepEntryTemplate is null) return;
        _runningHeight = 0f;
        float rowHeight = _stepEntryTemplate.RectTransform?.SizeDelta.Y ?? 0f;
        foreach (var group in procedure.StepGroups)
        {
            float start = _runningHeight;
            var frame = BeginGroup(content, _stepEntryParentTemplate);
            // A choice made by the user wins; without one, only the group holding the current step
            // is open. The open group therefore follows the play until the user toggles it.
            bool foldedOut = _stepGroupFoldoutState.TryGetValue(group, out bool chosen) ? chosen : ReferenceEquals(group, state.StepGroup.Value);
            var groupRow = AddRow(content, _stepEntryTemplate);
            groupRow.Init(group, null, foldedOut, OnStepGroupFoldoutToggled, procedure, state);
            PlaceRow(groupRow.RectTransform, 0f, rowHeight);
            if (foldedOut)
                foreach (var step in group.Steps)
                {
                    var row = AddRow(content, _stepEntryTemplate);
                    row.Init(group, step, false, OnStepGroupFoldoutToggled, procedure, state);
                    PlaceRow(row.RectTransform, 30f, rowHeight);
                }
            EndGroup(frame, start);
        }
        _stepsCalculatedHeight = EndList(content, _stepsScrollView, forceScrollToTop);
        LayoutWindows();
    }

    /// <summary>
    /// The choice must be stored before the rebuild, which reads it and replaces every row,
    /// including the one that raised this call.
    /// </summary>
    private void OnStepGroupFoldoutToggled(RuntimeInfoBarStepEntry entry, bool on)
    {
        if (entry.StepGroup is null) return;
        _stepGroupFoldoutState[entry.StepGroup] = on;
        RebuildStepViews(false, false);
    }

    /// <summary>
    /// Each call cancels the pending rebuild and starts the wait of five frames again, so a burst
    /// of step changes ends in one rebuild. Inactive bars skip it; OnEnable fills the lists later.
    /// </summary>
    public void RebuildStepViewsDelayed()
    {
        if (!IsActiveAndEnabled) return;
        StopRoutine(_stepsViewUpdateRoutine);
        _stepsViewUpdateRoutine = StartRoutine(CoroutineRunner.RunAtEndOfFrames(() =>
        {
            _stepsViewUpdateRoutine = null;
            RebuildStepViews(false, false);
        }, 5));
    }

    // ---- content ----

    public void RebuildContentViews(bool clearFoldoutState, bool forceScrollToTop)
    {
        if (clearFoldoutState)
        {
            // The paths are the keys of the foldout states, so both are dropped together and later
            // paths are read from the objects' current names and parents.
            _contentEntryFoldoutState.Clear();
            _contentEntryInitialPath.Clear();
        }
        ClearList(_contentScrollViewContent);
        if (_playerState?.Procedure.Value is null || _procedureEditor?.LivePlayer is not { } live || !live) return;
        if (_contentScrollViewContent is not { } content || _contentEntryTemplate is null || live.ProcedureElementsParent is not { } parent) return;
        _runningHeight = 0f;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            // Checked before BeginGroup so that a child that gets no row leaves no empty frame
            // behind.
            if (child.GetComponent<HierarchyChangedNotifier>() is null) continue;
            float start = _runningHeight;
            var frame = BeginGroup(content, _contentEntryParentTemplate);
            AddEntry(content, child, 0f);
            EndGroup(frame, start);
        }
        _contentCalculatedHeight = EndList(content, _contentScrollView, forceScrollToTop);
        LayoutWindows();
    }

    /// <summary>
    /// Adds the object's row, then its children depth first while it is folded out, each level 30
    /// further in: a grandchild of a top object sits at 60. Objects without a notifier are left out
    /// together with everything below them.
    /// </summary>
    private void AddEntry(RectTransform content, SceneObject sceneObject, float indent)
    {
        if (sceneObject.GetComponent<HierarchyChangedNotifier>() is null || _contentEntryTemplate is null) return;
        var row = AddRow(content, _contentEntryTemplate);
        bool foldedOut = _contentEntryFoldoutState.TryGetValue(GetObjectInitialPath(sceneObject), out bool chosen) && chosen;
        row.Init(sceneObject, sceneObject.Transform.ChildCount > 0, foldedOut, OnContentFoldoutToggled, _procedureEditor);
        PlaceRow(row.RectTransform, indent, _contentEntryTemplate.RectTransform?.SizeDelta.Y ?? 0f);
        // Known only after Init has run. A video row loses its foldout and its children stay
        // unlisted, even if an open state is stored for its path.
        if (row.HasVideo)
        {
            row.SetHasFoldout(false);
            return;
        }
        if (!foldedOut) return;
        for (int i = 0; i < sceneObject.Transform.ChildCount; i++) AddEntry(content, sceneObject.Transform.GetChild(i).SceneObject, indent + 30f);
    }

    /// <summary>
    /// Joins the names from the root down, such as "Root/Panel/Label", and keeps the first result
    /// per object. An object renamed or moved later thus still finds its foldout state, until the
    /// cache is cleared. Objects with the same path share one state.
    /// </summary>
    public string GetObjectInitialPath(SceneObject sceneObject)
    {
        if (_contentEntryInitialPath.TryGetValue(sceneObject, out var cached)) return cached;
        var names = new List<string>();
        for (var t = sceneObject.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        var path = string.Join("/", names);
        _contentEntryInitialPath[sceneObject] = path;
        return path;
    }

    private void OnContentFoldoutToggled(SceneObject sceneObject, bool on)
    {
        _contentEntryFoldoutState[GetObjectInitialPath(sceneObject)] = on;
        RebuildContentViewsDelayed();
    }

    /// <summary>
    /// Waits for the end of the frame, and a newer call replaces the waiting one, so many hierarchy
    /// changes within a frame cost a single rebuild.
    /// </summary>
    public void RebuildContentViewsDelayed()
    {
        if (!IsActiveAndEnabled) return;
        StopRoutine(_contentViewUpdateRoutine);
        _contentViewUpdateRoutine = StartRoutine(CoroutineRunner.RunAtEndOfFrame(() =>
        {
            _contentViewUpdateRoutine = null;
            RebuildContentViews(false, false);
        }));
    }

    // ---- events ----

    public void RebuildEventViews()
    {
        if (!IsActiveAndEnabled) return;
        ClearList(_eventsScrollViewContent);
        var state = _playerState;
        if (state?.Procedure.Value is not { } procedure || _procedureEditor is null) return;
        if (_eventsScrollViewContent is not { } content || _eventEntryTemplate is null) return;
        _runningHeight = 0f;
        int number = 1;
        bool anyEvents = false;
        foreach (var group in procedure.EventGroups)
        {
            // Counts the events of folded groups too, so the "no events" text depends on the
            // procedure and not on what is unfolded.
            anyEvents |= group.Events.Count > 0;
            float start = _runningHeight;
            var frame = BeginGroup(content, _eventEntryParentTemplate);
            bool foldedOut = _eventGroupFoldoutState.TryGetValue(group, out bool chosen) && chosen;
            var groupRow = AddRow(content, _eventEntryTemplate);
            groupRow.Init(group, null, number, foldedOut, state.CurrentEventState.Value, OnEventGroupFoldoutToggled, _procedureEditor);
            // Event rows report their own height, unlike step and content rows, which take it from
            // the template. It is read after Init has filled the row.
            PlaceRow(groupRow.RectTransform, 0f, groupRow.GetHeight());
            if (foldedOut)
                foreach (var configuration in group.Events)
                {
                    var row = AddRow(content, _eventEntryTemplate);
                    row.Init(group, configuration, number, false, state.CurrentEventState.Value, OnEventGroupFoldoutToggled, _procedureEditor);
                    PlaceRow(row.RectTransform, 80f, row.GetHeight());
                    number++;
                }
            EndGroup(frame, start);
        }
        _eventsCalculatedHeight = EndList(content, _eventsScrollView, true);
        _eventsScrollView?.SceneObject.SetActive(anyEvents);
        _noEventsText?.SetActive(!anyEvents);
        if (_eventsObject?.GetComponent<StylablePanel>() is { } panel)
            panel.PanelColor = anyEvents ? StylableComponent.DuzColor.LightGray : StylableComponent.DuzColor.White;
        LayoutWindows();
    }

    private void OnEventGroupFoldoutToggled(RuntimeInfoBarEventsEntry entry, bool on)
    {
        if (entry.EventGroup is null) return;
        _eventGroupFoldoutState[entry.EventGroup] = on;
        RebuildEventViews();
    }

    // ---- layout ----

    public void LayoutWindows()
    {
        // Picks the height the current tab wants, lets a size dragged by the user override it,
        // then clamps both axes. The rebuilds call this last, since it reads the heights they
        // store.
        if (_mainRectTransform is null) return;
        bool stepsOpen = _stepsFoldoutToggle is not null && _stepsFoldoutToggle.IsOn;
        float minHeight = stepsOpen ? _minContentHeightWhenStepsFoldedOut : _minContentHeightWhenStepsFoldedIn;
        var parentRect = _parentRectTransform?.Rect ?? default;
        float maxWidth = parentRect.Width - 120f, maxHeight = parentRect.Height - 120f;
        float top = Math.Abs(_eventsContentHolder?.AnchoredPosition.Y ?? 0f) + 60f;
        // The holders' vertical offsets are taken as absolute values and added to the list height.
        // A folded steps tab has no list to fit and takes the minimum.
        float wanted = _currentTab switch
        {
            Tab.Events => top + _eventsCalculatedHeight + 20f,
            Tab.Steps when stepsOpen => top + Math.Abs(_stepsListHolder?.AnchoredPosition.Y ?? 0f) + _stepsCalculatedHeight + 20f,
            Tab.Steps => minHeight,
            _ => top + _contentCalculatedHeight + 20f,
        };
        float width = _resizedWidth ?? _mainRectTransform.SizeDelta.X;
        float height = _resizedHeight ?? wanted;
        // The minimum wins over a smaller maximum.
        width = Math.Max(Math.Min(width, maxWidth), _minContentWidth);
        // With a parent 900 high the maximum is 780; an open steps list has a minimum of 800 by
        // default, so the bar becomes 800.
        height = Math.Max(Math.Min(height, maxHeight), minHeight);
        _mainRectTransform.SizeDelta = new Vector2(width, height);
    }

    /// <summary>
    /// A null axis was not dragged and keeps its earlier value. Dragging the height across the
    /// folded-out minimum also closes or opens the steps list: at 700 an open list closes, the
    /// minimum drops to 580 and the 700 can hold. Exactly 800 changes nothing, and the two
    /// conditions exclude each other, so the toggle can't flip twice.
    /// </summary>
    private void OnWindowResized(float? width, float? height)
    {
        if (width is { } w) _resizedWidth = w;
        if (height is { } h)
        {
            _resizedHeight = h;
            if (_stepsFoldoutToggle is { } toggle)
            {
                if (toggle.IsOn && h < _minContentHeightWhenStepsFoldedOut) toggle.IsOn = false;
                if (!toggle.IsOn && _resizedHeight > _minContentHeightWhenStepsFoldedOut) toggle.IsOn = true;
            }
        }
        LayoutWindows();
    }
}
