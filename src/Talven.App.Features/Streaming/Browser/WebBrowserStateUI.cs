using System.Collections;
using Talven.Engine;

namespace Talven.Streaming.Browser;

/// <summary>One role panel of the browser's controls: objects shown while its role holds, and objects that follow the hover.</summary>
public class WebBrowserStateUI : Component
{
    /// <summary>How long the hover objects stay after the hover ends, in real seconds.</summary>
    public const float HoverOutDelay = 0.5f;

    [SerializeField] internal List<SceneObject> _setActiveOnStart = new();
    [SerializeField] internal List<SceneObject> _activeOnHover = new();
    [SerializeField] internal List<SceneObject> _deactiveOnHover = new();
    [SerializeField] internal List<WebBrowserStateUIPointerHandler> _webBrowserStateUIPointerHandlers = new();
    private Routine? _hoverOutRoutine;

    public bool IsHoverOutPending => _hoverOutRoutine is { IsRunning: true };

    protected override void Start()
    {
        foreach (var handler in _webBrowserStateUIPointerHandlers)
            if (handler) handler.IsPointedAtChanged += OnIsPointedAtChanged;
    }

    protected override void OnDestroy()
    {
        foreach (var handler in _webBrowserStateUIPointerHandlers)
            if (handler) handler.IsPointedAtChanged -= OnIsPointedAtChanged;
    }

    private void OnIsPointedAtChanged(bool pointedAt) => ChangeUiStateOnHover(pointedAt);

    public void ChangeUiStateOnHover(bool state)
    {
        StopActiveCoroutine();
        if (state)
        {
            SetAll(_activeOnHover, true);
            SetAll(_deactiveOnHover, false);
            return;
        }
        // The routine runs on the panel's own host object, which may be inactive between roles: the controls run it.
        _hoverOutRoutine = Routines.Run(WaitAndDisableUiElements(_activeOnHover, _deactiveOnHover));
    }

    public void SetActiveOnStart() => SetOnStartObjectsActiveState(true);

    /// <summary>Leaves the panel: its pending hover-out stops and every object of its lists goes off.</summary>
    public void SetInactiveOnDisable()
    {
        StopActiveCoroutine();
        SetOnStartObjectsActiveState(false);
        SetAll(_activeOnHover, false);
        SetAll(_deactiveOnHover, false);
    }

    private void SetOnStartObjectsActiveState(bool active) => SetAll(_setActiveOnStart, active);

    private void StopActiveCoroutine()
    {
        _hoverOutRoutine?.Stop();
        _hoverOutRoutine = null;
    }

    private IEnumerator WaitAndDisableUiElements(List<SceneObject> off, List<SceneObject> on)
    {
        yield return new WaitForSecondsRealtime(HoverOutDelay);
        SetAll(off, false);
        SetAll(on, true);
        _hoverOutRoutine = null;
    }

    private static void SetAll(List<SceneObject> objects, bool active)
    {
        foreach (var obj in objects)
            if (obj) obj.SetActive(active);
    }
}
