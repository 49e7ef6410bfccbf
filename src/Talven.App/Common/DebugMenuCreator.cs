using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Common;

public enum PcDebugMenuCoordinateSystem
{
    WorldSpace = 0,
    ScreenSpace = 1,
}

/// <summary>
/// Opens the debug panel after a number of quick presses of a control: each press must come at least the delay and
/// at most the interval after the one before, or the count starts again.
/// </summary>
public class DebugMenuCreator : Component
{
    [SerializeField] internal int _amountOfTrigger = 1;
    [SerializeField] internal float _triggerTimeInterval = 1f;
    [SerializeField] internal float _delayBeforeNextClick = 0.1f;
    [SerializeField] internal PcDebugMenuCoordinateSystem _pcCoordinateSystem = PcDebugMenuCoordinateSystem.ScreenSpace;
    [SerializeField] internal SceneObject? _worldSpaceTemplate;
    [SerializeField] internal SceneObject? _screenSpaceTemplate;
    private float _lastTriggerTime = float.NegativeInfinity;
    private int _validTriggerCount;

    public int ValidTriggerCount => _validTriggerCount;

    /// <summary>The panels opened so far.</summary>
    public List<DebugMenuPopup> Opened { get; } = new();

    /// <summary>
    /// Binds the control that counts the presses; only debug builds and the editor bind it, so that a release
    /// player cannot reach failure simulation or the cache clear by pressing it.
    /// </summary>
    public bool BindTrigger(Button control)
    {
        if (!Application.IsDebugBuild && !Application.IsEditor) return false;
        control.OnClick.AddListener(Trigger);
        return true;
    }

    public void Trigger() => Trigger(Time.RealtimeSinceStartup);

    /// <summary>A press at the given real time since start-up.</summary>
    public void Trigger(float now)
    {
        float pause = now - _lastTriggerTime;
        _validTriggerCount = pause >= _delayBeforeNextClick && pause <= _triggerTimeInterval ? _validTriggerCount + 1 : 1;
        _lastTriggerTime = now;
        if (_validTriggerCount != _amountOfTrigger) return;
        _validTriggerCount = 0;
        CallDebugMenu();
    }

    public void CallDebugMenu()
    {
        Log.Info("[DebugMenuCreator] Spawning Debug interface");
        bool vr = TalvenStateManager.GetSingleton<PlatformState>(true)?.IsVR.Value == true;
        var template = vr || _pcCoordinateSystem == PcDebugMenuCoordinateSystem.WorldSpace ? _worldSpaceTemplate : _screenSpaceTemplate;
        if (template is null) return;
        var panel = Instantiate(template);
        panel.SetActive(true);
        if (panel.GetComponentInChildren<DebugMenuPopup>(true) is { } popup) Opened.Add(popup);
    }
}
