using Newtonsoft.Json;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Procedures.Inspector;

public partial class JsonEditorManager
{
    private readonly Dictionary<JsonWindowTemplate, JsonWindow> _windowTemplateDict = new(ReferenceEqualityComparer.Instance);
    private object? _editedObject;
    private JsonSerializerSettings? _deserializerSettings;

    /// <summary>The session's UI lock: undo and redo take it, and a new edited object waits for it.</summary>
    public AsyncActorBlocker? UiBlocker { get; set; }

    public object? EditedObject => _editedObject;

    /// <summary>
    /// Edits another root object: the windows close, and for an object a new undo stack and new handlers replace the
    /// old ones. False when the object is edited already; an error on the way still counts as a change.
    /// </summary>
    public async Task<bool> SetEditedObject(object? editedObject, JsonSerializerSettings? settings = null)
    {
        Log.Info("[Inspector] SetEditedObject " + (editedObject?.GetType().FullName ?? " NULL"));
        await _editorLock.WaitAsync();
        string? key = null;
        try
        {
            if (ReferenceEquals(editedObject, _editedObject) && (editedObject is null || UndoStack is not null))
            {
                Log.Info("[Inspector] Called with same object");
                return false;
            }
            Log.Info("[Inspector] New procedure");
            // A running undo finishes on the old stack before it is disposed.
            if (UiBlocker is not null)
            {
                key = await UiBlocker.ActorWaitForLock("SetEditedObject");
                if (key is null) return true;
            }
            _editedObject = editedObject;
            _deserializerSettings = settings ?? Procedure.GetProcedureDeserializeSettings();
            ClearAllActiveWindows();
            if (editedObject is not null)
            {
                if (UndoStack is { } old)
                {
                    old.OnRefreshDisplay -= OnRefreshDisplay;
                    old.Dispose();
                }
                UndoStack = new UndoStack(editedObject, _deserializerSettings, UiBlocker);
                UndoStack.OnRefreshDisplay += OnRefreshDisplay;
                DragHandler = new DragHandler();
                CopyCutPasteHandler = new CopyCutPasteHandler();
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[Inspector] SetEditedObject failed: " + e.Message);
            return true;
        }
        finally
        {
            UiBlocker?.ActorReleaseLock(key);
            _editorLock.Release();
        }
    }

    /// <summary>Closes every window, forgets the edited object with its stack and handlers, and restores the camera.</summary>
    public async Task CloseAll()
    {
        Log.Info("[Inspector] JsonEditorManager CloseAll");
        ClearAllActiveWindows();
        await _editorLock.WaitAsync();
        try
        {
            _windowTemplateDict.Clear();
            _editedObject = null;
            if (UndoStack is { } stack)
            {
                stack.OnRefreshDisplay -= OnRefreshDisplay;
                stack.Dispose();
            }
            UndoStack = null;
            DragHandler = null;
            CopyCutPasteHandler = null;
            RestoreCamera();
        }
        catch (Exception e)
        {
            Log.Error("[Inspector] CloseAll failed: " + e.Message);
        }
        finally
        {
            _editorLock.Release();
        }
    }

    /// <summary>Re-reads the content of every window.</summary>
    public async Task ForceRefresh()
    {
        await _editorLock.WaitAsync();
        try
        {
            if (_editedObject is null) return;
            Log.Info("[Inspector] ForceRefresh of " + _activeWindows.Count + " windows.");
            for (int i = 0; i < _activeWindows.Count; i++) _activeWindows[i].ForceRefresh();
            OnRefresh?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("[Inspector] ForceRefresh failed: " + e.Message);
        }
        finally
        {
            _editorLock.Release();
        }
    }

    /// <summary>
    /// The window of a template, made under the window parent, top-right anchored and as high as the parent less the
    /// given spaces, and shown for the object; the instance a template already has comes back unchanged. Null while
    /// nothing is edited or when making the window fails.
    /// </summary>
    public async Task<JsonWindow?> SpawnNewWindow(float leaveSpaceAtTop, float leaveSpaceAtBottom, JsonWindowTemplate template,
        JsonWindow.SaveCallback? saveCallback, object? shownObject, bool relayoutWindows)
    {
        Log.Info("[Inspector] SpawnNewWindow " + template.Name + " leaveAtTop " + leaveSpaceAtTop + " at bottom " + leaveSpaceAtBottom);
        await _editorLock.WaitAsync();
        try
        {
            if (_editedObject is null) return null;
            if (_windowTemplateDict.TryGetValue(template, out var existing)) return existing;
            var window = template.Create(this, _windowParent);
            _windowTemplateDict[template] = window;
            float height = (_windowParent?.Rect.Height ?? 0f) - leaveSpaceAtTop - leaveSpaceAtBottom;
            window.DraggedHeight = height;
            window.Place(System.Numerics.Vector2.Zero, template.Width, height);
            if (window.WindowObject?.Transform is Talven.Engine.UI.RectTransform rect)
            {
                var corner = new System.Numerics.Vector2(1f, 1f);
                (rect.Pivot, rect.AnchorMin, rect.AnchorMax) = (corner, corner, corner);
            }
            window.CopyCutPasteHandler = CopyCutPasteHandler;
            ShowObserved(window, shownObject, saveCallback).Forget("[Inspector]", "Showing the window");
            if (relayoutWindows) RelayoutActiveWindows();
            return window;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
        finally
        {
            _editorLock.Release();
        }
    }

    /// <summary>The window spawned from that template, or null.</summary>
    public JsonWindow? GetOpenWindow(JsonWindowTemplate template) => _windowTemplateDict.GetValueOrDefault(template);

    public JsonWindow? FindActiveWindow(JsonWindowTemplate template) => GetOpenWindow(template);

    private async Task ShowObserved(JsonWindow window, object? shownObject, JsonWindow.SaveCallback? saveCallback)
    {
        try
        {
            await window.ShowWindow(shownObject, "", UndoStack, DragHandler, saveCallback);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void OnRefreshDisplay(List<string> address)
    {
        foreach (var window in _activeWindows) window.InvalidateHeightsAlong(address);
        OnRefresh?.Invoke();
    }
}
