/*
 * Routes a button click to the WristMenuFunctions handler chosen by _action. Awake fills in
 * references that weren't assigned and adds Invoke as the click listener, which stays bound until
 * OnDestroy, even while the component is disabled.
 */
using Talven.Engine;
using Talven.XRCore;

namespace Talven.UI.WristMenu;

/// <summary>
/// Binds a wrist button's click to one of the menu's click handlers. Templates are copied with their fields,
/// not their listeners, so the binding is made when the copy wakes.
/// </summary>
public class WristButtonAction : Component
{
    /// <summary>
    /// Inside this class the name Action means this enum, not the System delegate. A new entry
    /// needs its own case in Invoke, which has no default: without one a click does nothing, as
    /// with None.
    /// </summary>
    public enum Action
    {
        None = 0,
        Content = 1,
        PenColor = 2,
        LaserPointer = 3,
        Eraser = 4,
        MicrophoneToggle = 5,
        Save = 6,
        Exit = 7,
        Board = 8,
        Text = 9,
        WebBrowser = 10,
        CaptureImage = 11,
        Equipment = 12,
    }

    [SerializeField] internal WristMenuFunctions? _functions;
    [SerializeField] internal WristButton? _wristButton;
    [SerializeField] internal Action _action;

    /// <summary>The content type's name for <see cref="Action.Content"/>.</summary>
    [SerializeField] internal string _argument = "";

    protected override void Awake()
    {
        _wristButton ??= GetComponent<WristButton>();
        _functions ??= GetComponentInParent<WristMenuFunctions>(true);
        // A button missing at this point is never bound, whereas missing functions only make
        // Invoke drop the click.
        _wristButton?.Button?.OnClick.AddListener(Invoke);
    }

    protected override void OnDestroy()
    {
        if (_wristButton is not null) _wristButton.Button?.OnClick.RemoveListener(Invoke);
    }

    public void Invoke()
    {
        // The null test and the object's own truth test are separate checks; failing either, for
        // either object, drops the click.
        if (_functions is null || !_functions || _wristButton is null || !_wristButton) return;
        var f = _functions;
        var b = _wristButton;
        switch (_action)
        {
            // The string argument selects the OnContentClicked overload that parses a content
            // type, not the one taking a button.
            case Action.Content: f.OnContentClicked(_argument); break;
            case Action.PenColor: f.OnPenColorClicked(b); break;
            case Action.LaserPointer: f.OnLaserPointerClicked(b); break;
            case Action.Eraser: f.OnEraserClicked(b); break;
            case Action.MicrophoneToggle: f.OnMicrophoneToggled(); break;
            case Action.Save: f.OnSaveClicked(b); break;
            case Action.Exit: f.OnExitClicked(b); break;
            case Action.Board: f.OnBoardClicked(b); break;
            case Action.Text: f.OnTextClicked(b); break;
            case Action.WebBrowser: f.OnWebBrowserClicked(b); break;
            case Action.CaptureImage: f.OnCaptureImageClicked(b); break;
            case Action.Equipment: f.OnEquipmentClicked(); break;
        }
    }
}
