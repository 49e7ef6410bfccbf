using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.UI;
using Talven.Foundation.Display;

namespace Talven.Procedures.Inspector;

/// <summary>What every row does for the user: select (and double-click), hover, expand, the null toggle, delete and drag.</summary>
public partial class DisplayBase
{
    [SerializeField] internal RectTransform? _expandCollapseClickArea;

    private string? _dragLock;
    private DragInfo? _dragInfo;

    // Counts begun and ended drags: a drag whose pointer was released while it waited for the lock must not start.
    private int _dragRequest;

    /// <summary>Where a dragged row came from and how it hangs off the pointer.</summary>
    public sealed class DragInfo
    {
        public Transform? Parent;
        public Vector3 LocalPosition;
        public int SiblingIndex;
        public Vector3 StartOffset;
        public CanvasGroup? CanvasGroup;
    }

    public bool IsDragging => _dragInfo is not null;

    /// <summary>The key of the session's UI lock that a drag of this row holds, or null.</summary>
    public string? DragLock => _dragLock;

    public void OnSelect(PointerEventData eventData)
    {
        eventData.Use();
        DoSelect(CheckForDoubleClick(), null);
        if (eventData.Button == PointerButton.Right) RightClickMenu(eventData, false);
    }

    public bool CheckForDoubleClick() => CheckForDoubleClick(Time.RealtimeSinceStartupAsDouble);

    /// <summary>A second click on this row within half a second; a third click starts over.</summary>
    public bool CheckForDoubleClick(double now) => _procedureWindow?.Manager.CheckForDoubleClick(this, now) ?? false;

    public virtual void DoSelect(bool doubleClick, InputField? inputField)
    {
        if (_tracker is not { } tracker) return;
        Log.Info("[Inspector] DoSelect " + tracker);
        tracker.Window?.Manager.SetSelectedItemManually(tracker, inputField, doubleClick);
        if (doubleClick) DoubleClickTriggered();
        _procedureWindow?.RequestLayout(JsonWindow.LayoutLevel.Structure);
    }

    public void SimulateSelect(bool doubleClick) => DoSelect(doubleClick, null);

    /// <summary>Runs the row's double-click job, when its template has one.</summary>
    public virtual void DoubleClickTriggered()
    {
        if (_tracker is { } tracker && SceneObject.GetComponent<DoubleClickHandler>() is { } handler) RunDoubleClick(handler, tracker).Forget("[Inspector]", "Opening the row", userStarted: true);
    }

    private static async Task RunDoubleClick(DoubleClickHandler handler, TypeInstanceTracker tracker)
    {
        try
        {
            await handler.OnDoubleClick(tracker);
        }
        catch (Exception e)
        {
            Log.Error("[Inspector] The double click on " + tracker + " failed: " + e.Message);
        }
    }

    /// <summary>The right-click menu of the row; none in the base.</summary>
    public virtual void RightClickMenu(PointerEventData eventData, bool drag)
    {
    }

    public void OnInputFieldSelected(InputField inputField)
    {
        try
        {
            _tracker?.Window?.Manager.EndSearch(false);
            DoSelect(false, inputField);
        }
        catch (Exception e)
        {
            Log.Error("[Inspector] Selecting from an input failed: " + e.Message);
        }
    }

    public void OnHoverEnter(PointerEventData eventData) => Hover(eventData, true);

    public void OnHoverExit(PointerEventData eventData) => Hover(eventData, false);

    private void Hover(PointerEventData eventData, bool hover)
    {
        eventData.Use();
        UpdateSelectionBackground(hover);
        _tracker?.Window?.Manager.SetHovered(_tracker, hover);
    }

    public void OnClick(PointerEventData eventData)
    {
        if (_tracker?.Window?.DragHandler?.CurrentlyDragged is not null || eventData.Used) return;
        if (_tracker?.Window?.Manager.Editor is { ToggleExpandOnClick: false }) return;
        ToggleExpandOnClick(eventData);
    }

    /// <summary>A click in the expand area flips the expand toggle, unless the value is switched off.</summary>
    public void ToggleExpandOnClick(PointerEventData eventData)
    {
        if (_expandToggle is null || _expandCollapseClickArea is null) return;
        if (_nullToggle is { } nullToggle && nullToggle.SceneObject.ActiveInHierarchy && !nullToggle.IsOn) return;
        if (!_expandToggle.SceneObject.ActiveInHierarchy) return;
        if (!RectTransformUtility.RectangleContainsScreenPoint(_expandCollapseClickArea, eventData.Position, eventData.PressEventCamera)) return;
        _expandToggle.IsOn = !_expandToggle.IsOn;
    }

    public void OnNullToggleChanged(bool isOn)
    {
        if (_tracker is not { } tracker) return;
        tracker.Window?.Manager.SetSelectedItemManually(tracker, null, false);
        Log.Info("[Inspector] Tried to change null toggle state " + (isOn ? "True" : "False"));
        if (isOn)
        {
            Log.Info("[Inspector] TriggerSetOfNewValue");
            TriggerSetOfNewValue();
        }
        else
        {
            Log.Info("[Inspector] Set to NULL");
            tracker.RecordAndPerformSetAction(null, false);
        }
        RefreshToggleState();
        _procedureWindow?.RequestLayout(JsonWindow.LayoutLevel.Structure);
    }

    /// <summary>A value for a switched-on null toggle: the scene's default when it has one, else empty text or a new instance.</summary>
    public virtual void TriggerSetOfNewValue()
    {
        if (_tracker is not { } tracker) return;
        Log.Info("[Inspector] Base TriggerSetOfNewValue");
        object? value = tracker.Window?.Manager.ValidationHandler?.GetDefaultValue(tracker);
        value ??= tracker.DisplayType == typeof(string) ? "" : Activator.CreateInstance(tracker.DisplayType);
        tracker.RecordAndPerformSetAction(value, false);
    }

    public void OnExpandToggleChanged(bool isOn) => ChangeExpand(false, false);

    /// <summary>Opens or closes the node; closing a node that holds the selection selects the node.</summary>
    public virtual void ChangeExpand(bool forceExpand, bool forceCollapse)
    {
        if (_tracker is not { } tracker) return;
        bool expand = !forceCollapse && (forceExpand || AlwaysExpanded || _expandToggle is { IsOn: true });
        var state = expand ? TypeInstanceTracker.ExpansionState.Expanded : TypeInstanceTracker.ExpansionState.Collapsed;
        bool collapsing = !expand && tracker.ExpandedState != TypeInstanceTracker.ExpansionState.Collapsed;
        tracker.ExpandedState = state;
        if (collapsing && tracker.Window?.Manager is { } manager)
        {
            bool selectedInside = tracker.CollapseRecursively(manager);
            tracker.InvalidateHeightForThisAndParents();
            if (selectedInside) DoSelect(false, null);
        }
        RefreshToggleState();
        _procedureWindow?.RequestLayout(JsonWindow.LayoutLevel.Structure);
    }

    /// <summary>A list element is deleted, another non-simple value set to null; the inspector is read again in any case.</summary>
    public virtual void OnDeleteClicked()
    {
        if (_tracker is not { } tracker) return;
        var setup = tracker.Window?.Manager.Editor?.CurrentWindowSetup;
        ActionRecord? record = tracker.FuncHolder is not null
            ? new DeleteActionRecord(tracker, setup)
            : !IsSimple ? new SetActionRecord(tracker, null, setup) : null;
        if (record is { Valid: true } && tracker.Window?.UndoStack is { } stack) stack.RecordAndPerformAction(record, false);
        if (tracker.Window?.Manager is { } manager) manager.ForceRefresh().Forget("[Inspector]", "Force refresh");
    }

    public void OnEscapeKeyPressed()
    {
        _dragRequest++;
        EndDrag(false);
        ObjectCleaner.DestroyMarkedObjects();
    }

    /// <summary>Starts a row drag once the session's UI lock is held: the row hangs under the canvas, on top.</summary>
    public void OnBeginDrag(PointerEventData eventData) => BeginDrag(eventData).Forget("[Inspector]", "Starting a drag");

    private async Task BeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || _tracker is not { } tracker) return;
        if (!_specialDragSource && tracker.Parent?.Template is not { IsList: true }) return;
        int request = ++_dragRequest;
        try
        {
            ReleaseUIBlocker();
            if (tracker.Window?.Manager.UiBlocker is not { } blocker) return;
            string? key = await blocker.ActorWaitForLock("drag " + SceneObject.Name);
            if (key is null) return;
            if (request != _dragRequest || IsDestroyed)
            {
                // Released (or started again) while waiting: the lock goes back at once so undo and redo go on.
                blocker.ActorReleaseLock(key);
                return;
            }
            _dragLock = key;
            var handler = tracker.Window.DragHandler;
            handler?.ClearDrag();
            Log.Info("[Inspector] BeginDrag " + SceneObject.Name + eventData + SceneObject.InstanceId);
            var canvas = SceneObject.GetComponentInParent<Canvas>();
            var pointer = PointerWorld(eventData);
            var info = new DragInfo
            {
                Parent = Transform.Parent,
                LocalPosition = Transform.LocalPosition,
                SiblingIndex = Transform.GetSiblingIndex(),
                StartOffset = Transform.Position - pointer,
            };
            if (canvas is not null)
            {
                Transform.SetParent(canvas.Transform, true);
                Transform.SetAsLastSibling();
            }
            var group = SceneObject.GetComponent<CanvasGroup>();
            if (group is not null) ObjectCleaner.MarkToBeUsed(group);
            else group = SceneObject.AddComponent<CanvasGroup>();
            group.Alpha = 0.9f;
            group.Interactable = true;
            info.CanvasGroup = group;
            _dragInfo = info;
            tracker.DragTestPoint = pointer;
            handler?.SetAsDragged(tracker, this);
            _procedureWindow?.RequestLayout(JsonWindow.LayoutLevel.Structure);
            eventData.Use();
        }
        catch (Exception e)
        {
            Log.Error("[Inspector] Starting a drag failed: " + e.Message);
            ReleaseUIBlocker();
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || _dragInfo is not { } info || _tracker is not { } tracker) return;
        var pointer = PointerWorld(eventData);
        Transform.Position = pointer + info.StartOffset;
        tracker.DragTestPoint = pointer;
        _procedureWindow?.RequestLayout(JsonWindow.LayoutLevel.Structure);
        eventData.Use();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _dragRequest++;
        EndDrag(true);
        ObjectCleaner.DestroyMarkedObjects();
    }

    public void CancelDrag() => EndDrag(false);

    /// <summary>Puts the row back and lets the drag handler drop the node (when asked); the UI lock is released in any case.</summary>
    public void EndDrag(bool tryToPerform)
    {
        if (_dragInfo is not { } info) return;
        try
        {
            _dragInfo = null;
            Transform.SetParent(info.Parent, false);
            Transform.SetSiblingIndex(info.SiblingIndex);
            Transform.LocalPosition = info.LocalPosition;
            ObjectCleaner.MarkToBeDestroyed(info.CanvasGroup);
            _tracker?.Window?.DragHandler?.ReleaseDragged(_tracker, tryToPerform);
            _procedureWindow?.RequestLayout(JsonWindow.LayoutLevel.Structure);
        }
        catch (Exception e)
        {
            Log.Error("[Inspector] Ending a drag failed: " + e.Message);
        }
        finally
        {
            ReleaseUIBlocker();
        }
    }

    public void ReleaseUIBlocker()
    {
        if (_dragLock is { } key) _tracker?.Window?.Manager.UiBlocker?.ActorReleaseLock(key);
        _dragLock = null;
    }

    // The pointer on the canvas plane.
    private Vector3 PointerWorld(PointerEventData eventData)
    {
        if (SceneObject.GetComponentInParent<Canvas>()?.Transform is RectTransform canvas &&
            RectTransformUtility.PointerToLocalPointInRectangle(canvas, eventData, out var local))
            return canvas.TransformPoint(new Vector3(local, 0f));
        return new Vector3(eventData.Position, 0f);
    }
}
