/*
 * Turns clicks on the menu's controls into events, so that the features reacting to them need no
 * link to the buttons. Controls call a handler, directly or through WristButtonAction, and the
 * handler raises its event synchronously; with no subscriber nothing happens. Most handlers only
 * forward their argument, while content names are parsed first and the laser, pen and eraser
 * handlers require a pressable button.
 */
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.XRCore;

namespace Talven.UI.WristMenu;

/// <summary>The click handlers the menu's controls are bound to, and the events they raise.</summary>
public partial class WristMenuFunctions
{
    public event Action<WristButton>? OnVideoCallStart;
    public event Action<WristButton>? OnVideoCallStop;
    public event Action<WristButton>? OnSaveEvent;
    /// <summary>
    /// Carries the clicked button, while OnContentEvent carries a content type; the two
    /// OnContentClicked overloads raise one each.
    /// </summary>
    public event Action<WristButton>? OnContentClickEvent;
    public event Action<WristButton>? OnCaptureImageEvent;
    public event Action<WristButton>? OnCaptureVideoEvent;
    public event Action<WristButton>? OnBoardClickEvent;
    public event Action<WristButton>? OnTextClickEvent;
    public event Action<WristButton>? OnInchesSwapClickedEvent;
    public event Action<WristButton>? OnCMSwaplickedEvent;
    public event Action<WristButton>? OnWebBrowserClickEvent;
    public event Action<WristButton>? OnAudioSettingsClickEvent;
    public event Action<WristButton>? OnToggleCameraController;
    public event Action<WristButton>? OnMuteAllOthersEvent;
    public event Action? OnExitEvent;
    public event Action? OnEquipmentEvent;
    public event Action? OnParticipantListEvent;
    public event Action? OnEnvironmentListEvent;
    public event Action? OnSpaceReportEvent;
    public event Action? OnAttentionPing;
    public event Action? ProcedurePanelUpdate;
    public event Action? ProcedureRepeatSpeakEvent;
    public event Action? ProcedurePreviousOperationEvent;
    public event Action? ProcedureNextOperationEvent;
    /// <summary>
    /// True when the click came with a live button, false when the handler was called without one.
    /// </summary>
    public event Action<bool>? OnTipsAndTricksEvent;
    public event Action<bool>? OnCameraSetFlyModeEvent;
    public event Action<bool>? On3DDrawingAllowedEvent;
    public event Action<int>? OnCameraSetSpeedIndexEvent;
    public event Action<ContentType>? OnContentEvent;
    /// <summary>
    /// One event serves the three measurement modes; the second argument tells them apart.
    /// </summary>
    public event Action<WristButton, MeasurementAxisLock>? OnMeasurementClickedEvent;
    /// <summary>
    /// The pointer data can be null, so subscribers to the three grab events must cope without it.
    /// </summary>
    public event Action<WristButton, PointerEventData?>? OnLaserPointerGrabEvent;
    public event Action<WristButton, PointerEventData?>? OnEraserGrabEvent;
    /// <summary>
    /// The number is the button's place among its siblings, so reordering the pen buttons changes
    /// what subscribers receive.
    /// </summary>
    public event Action<WristButton, PointerEventData?, int>? OnPenColorGrabEvent;
    public event Action<WristMenuGroup>? OnDrawingMenuGroupClosed;

    public void OnVideoCallStartClicked(WristButton button) => OnVideoCallStart?.Invoke(button);
    public void OnVideoCallStopClicked(WristButton button) => OnVideoCallStop?.Invoke(button);
    /// <summary>
    /// The button is accepted to fit the call in WristButtonAction but isn't passed on, as
    /// OnExitEvent has no argument.
    /// </summary>
    public void OnExitClicked(WristButton button) => OnExitEvent?.Invoke();
    public void OnSaveClicked(WristButton button) => OnSaveEvent?.Invoke(button);
    public void OnAttentionPingClicked(WristButton button) => OnAttentionPing?.Invoke();
    public void OnParticipantListClicked() => OnParticipantListEvent?.Invoke();
    public void OnEnvironmentLockListClicked() => OnEnvironmentListEvent?.Invoke();
    public void OnSpaceReportClicked() => OnSpaceReportEvent?.Invoke();
    public void OnEquipmentClicked() => OnEquipmentEvent?.Invoke();
    public void OnContentClicked(WristButton button) => OnContentClickEvent?.Invoke(button);

    /// <summary>Raises the content event for one content type named in any letter case; numbers and lists are refused.</summary>
    public void OnContentClicked(string typeName)
    {
        if (!TryParseContentType(typeName, out var type))
        {
            Log.Error("[WristMenuFunctions] Can't parse '" + typeName + "' to ContentType");
            return;
        }
        OnContentEvent?.Invoke(type);
    }

    /// <summary>Exactly one defined name: the standard parser would also take "8" or "Model, Image".</summary>
    public static bool TryParseContentType(string? typeName, out ContentType type)
    {
        // On failure the out value is just the enum's default, which may look like a real type, so
        // callers must check the result first.
        type = default;
        if (string.IsNullOrWhiteSpace(typeName)) return false;
        // Trimming a span ignores outer blanks without allocating a new string.
        var name = typeName.AsSpan().Trim();
        foreach (var candidate in Enum.GetValues<ContentType>())
        {
            // Comparing whole names is what refuses numbers and lists: " iotdashboard " gives
            // IotDashboard, while "Iot" matches only if a type has exactly that name.
            if (!name.Equals(candidate.ToString(), StringComparison.OrdinalIgnoreCase)) continue;
            type = candidate;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Undefined is sent on purpose here, so subscribers to OnContentEvent must treat it as a
    /// request of its own and not as a failed parse, which raises no event.
    /// </summary>
    public void OnContentClickedSelectCashed() => OnContentEvent?.Invoke(ContentType.Undefined);
    public void OnAddIoTClicked() => OnContentEvent?.Invoke(ContentType.IotDashboard);
    /// <summary>
    /// A portal is requested as the ContentSpaceSave content type, through the same event as other
    /// content.
    /// </summary>
    public void OnAddPortalClicked() => OnContentEvent?.Invoke(ContentType.ContentSpaceSave);
    public void OnCaptureImageClicked(WristButton button) => OnCaptureImageEvent?.Invoke(button);
    public void OnCaptureVideoClicked(WristButton button) => OnCaptureVideoEvent?.Invoke(button);
    public void OnBoardClicked(WristButton button) => OnBoardClickEvent?.Invoke(button);

    public void OnTextClicked(WristButton button)
    {
        Log.Info("[WristMenuFunctions] On Text Clicked Event invoke");
        OnTextClickEvent?.Invoke(button);
    }

    public void OnMeasurementHorizontalClicked(WristButton button) => OnMeasurementClickedEvent?.Invoke(button, MeasurementAxisLock.Horizontal);
    public void OnMeasurementVerticalClicked(WristButton button) => OnMeasurementClickedEvent?.Invoke(button, MeasurementAxisLock.Vertical);
    public void OnMeasurementFreeformClicked(WristButton button) => OnMeasurementClickedEvent?.Invoke(button, MeasurementAxisLock.FreeForm);

    public void OnSwapToInches(WristButton button)
    {
        Log.Info("[WristMenuFunctions] On Measurement Clicked Event invoke");
        OnInchesSwapClickedEvent?.Invoke(button);
    }

    public void OnSwapToCM(WristButton button)
    {
        Log.Info("[WristMenuFunctions] On Measurement Clicked Event invoke");
        OnCMSwaplickedEvent?.Invoke(button);
    }

    public void OnWebBrowserClicked(WristButton button) => OnWebBrowserClickEvent?.Invoke(button);
    /// <summary>
    /// A null button is allowed and gives false, which lets code raise the event without a click.
    /// </summary>
    public void OnTipsAndTricksClicked(WristButton? button) => OnTipsAndTricksEvent?.Invoke(button is not null && button);

    /// <summary>
    /// Handlers are public and can be called without a real press, so this repeats the check on the
    /// control: a null button, one failing its truth test, one without a control, or a control that
    /// isn't interactable gives false. The laser, pen and eraser handlers then return without
    /// raising anything.
    /// </summary>
    private static bool Pressable(WristButton? button) => button is not null && button && button.Button is { } control && control.IsInteractable();

    public void OnLaserPointerClicked(WristButton button)
    {
        // The pointer data is read at click time and belongs to the last pointer press, which lets
        // the subscriber tie the grab to that pointer.
        if (Pressable(button)) OnLaserPointerGrabEvent?.Invoke(button, LastPointerDownEventData);
    }

    public void OnPenColorClicked(WristButton button)
    {
        // Pressable runs first because the sibling index is read from the button's transform,
        // which a null button doesn't have.
        if (Pressable(button)) OnPenColorGrabEvent?.Invoke(button, LastPointerDownEventData, button.Transform.GetSiblingIndex());
    }

    public void OnEraserClicked(WristButton button)
    {
        if (Pressable(button)) OnEraserGrabEvent?.Invoke(button, LastPointerDownEventData);
    }

    public void OnMuteAllOthers(WristButton button) => OnMuteAllOthersEvent?.Invoke(button);
    public void OnAllow3DDrawing(bool allowed) => On3DDrawingAllowedEvent?.Invoke(allowed);
    public void OnAudioSettingsClicked(WristButton button) => OnAudioSettingsClickEvent?.Invoke(button);
    public void OnCameraClicked(WristButton button) => OnToggleCameraController?.Invoke(button);
    public void OnCameraSetFlyMode(bool fly) => OnCameraSetFlyModeEvent?.Invoke(fly);
    /// <summary>
    /// The index is forwarded unchecked; the subscriber has to keep it within its own range of
    /// speeds.
    /// </summary>
    public void OnCameraSetSpeed(int speedIndex) => OnCameraSetSpeedIndexEvent?.Invoke(speedIndex);
    /// <summary>
    /// The procedure handlers carry no data, so subscribers must know the current procedure and
    /// step themselves.
    /// </summary>
    public void OnProcedurePanelButtonPressed() => ProcedurePanelUpdate?.Invoke();
    public void OnProcedureRepeatSpeakButtonPressed() => ProcedureRepeatSpeakEvent?.Invoke();
    public void OnProcedurePreviousOperationButtonPressed() => ProcedurePreviousOperationEvent?.Invoke();
    public void OnProcedureNextOperationButtonPressed() => ProcedureNextOperationEvent?.Invoke();
}
