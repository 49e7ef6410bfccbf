/*
 * Shows a startup warning once and, after a space load that failed with reason Error, a hint
 * popup, each only after the platform check finds a low-end device. Start sets off two independent
 * waits: a two-second delay before the device check, and a routine that polls until a
 * ContentSpaceManager exists and then subscribes to its failure event. A stored preference keeps
 * the warning from returning, while _hintPopup tracks the open hint so that a newer one replaces
 * it. OnDestroy ends the delay and the subscription.
 */
using System.Collections;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Util;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Xr.Rig.Platforms.Shared;

/// <summary>Warns once, shortly after start, that the device is low-end, and hints after a failed space load on such a device.</summary>
public class LowEndDeviceWarning : Component
{
    public const string DidShowLowEndDeviceWarningPrefsKey = "DidShowLowEndDeviceWarning";

    [SerializeField] private string _startupWarningHeader = "";
    [SerializeField] private string _startupWarningMessage = "";
    [SerializeField] private string _failedLoadingSpaceHintHeader = "";
    [SerializeField] private string _failedLoadingSpaceHintMessage = "";
    private TalvenPopup? _hintPopup;
    /// <summary>
    /// The manager instance actually subscribed to, kept so that OnDestroy detaches from that same
    /// one; null while the routine is still waiting.
    /// </summary>
    private ContentSpaceManager? _subscribed;
    private readonly Action<ContentSpaceManager.ContentSpaceLoadFailedReason, string, string> _onFailed;

    public LowEndDeviceWarning() => _onFailed = OnContentSpaceLoadFailed;

    public string StartupWarningHeader { get => _startupWarningHeader; set => _startupWarningHeader = value; }
    public string StartupWarningMessage { get => _startupWarningMessage; set => _startupWarningMessage = value; }
    public string FailedLoadingSpaceHintHeader { get => _failedLoadingSpaceHintHeader; set => _failedLoadingSpaceHintHeader = value; }
    public string FailedLoadingSpaceHintMessage { get => _failedLoadingSpaceHintMessage; set => _failedLoadingSpaceHintMessage = value; }
    public TalvenPopup? HintPopup => _hintPopup;

    protected override void Start()
    {
        CoroutineRunner.StartCoroutine(CoroutineRunner.RunAfterSeconds(CheckForLowEndDevice, 2f), this);
        StartRoutine(SubscribeWhenManagerExists());
    }

    private IEnumerator SubscribeWhenManagerExists()
    {
        while (ContentSpaceManager.ExistingInstance is null) yield return null;
        _subscribed = ContentSpaceManager.ExistingInstance;
        _subscribed.ContentSpaceLoadFailed += _onFailed;
    }

    protected override void OnDestroy()
    {
        CoroutineRunner.StopAllCoroutines(this);
        if (_subscribed is not null) _subscribed.ContentSpaceLoadFailed -= _onFailed;
    }

    public void CheckForLowEndDevice()
    {
        if (IsDestroyed) return;
        if (Talven.Foundation.Util.Platform.IsLowEndDevice() && !DidShowLowEndDeviceWarning()) ShowLowEndDeviceWarning();
    }

    /// <summary>
    /// A missing key reads as 0, so a device without the stored value counts as not yet warned.
    /// </summary>
    public static bool DidShowLowEndDeviceWarning() => Prefs.GetInt(DidShowLowEndDeviceWarningPrefsKey, 0) == 1;

    public void ShowLowEndDeviceWarning()
    {
        // Stored first: quitting while the warning is open must not bring it back.
        Prefs.SetInt(DidShowLowEndDeviceWarningPrefsKey, 1);
        PopupManager.Instance.CallRequestPopup(Request(_startupWarningHeader, _startupWarningMessage, null));
    }

    public void OnContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason reason, string title, string text)
    {
        if (reason == ContentSpaceManager.ContentSpaceLoadFailedReason.Error && Talven.Foundation.Util.Platform.IsLowEndDevice()) ShowFailedLoadingSpaceHint();
    }

    public void ShowFailedLoadingSpaceHint()
    {
        if (_hintPopup is not null) _hintPopup.ClosePopup();
        // Declared before the request because the Ok action captures the variable, not its value:
        // when the button is pressed it holds the popup returned below.
        TalvenPopup? shown = null;
        shown = PopupManager.Instance.CallRequestPopup(Request(_failedLoadingSpaceHintHeader, _failedLoadingSpaceHintMessage, () => Forget(shown)));
        shown.OnPopupClose += Forget;
        _hintPopup = shown;
    }

    private void Forget(TalvenPopup? popup)
    {
        // Only the tracked popup clears the field. If hint A reports its close after hint B has
        // taken its place, B stays tracked; a second call for the same popup changes nothing.
        if (ReferenceEquals(_hintPopup, popup)) _hintPopup = null;
    }

    /// <summary>
    /// Turns a typed backslash followed by n into a real line break, so single-line field text can
    /// hold several lines. A null onOk gives an Ok button without an action of its own.
    /// </summary>
    private static RequestPopupSettings Request(string header, string message, Action? onOk) => new()
    {
        Header = header.Replace("\\n", "\n"),
        Message = message.Replace("\\n", "\n"),
        MessageType = PopupManager.MessageType.message,
        Buttons = new List<PopupButton> { new("Ok", onOk, StylableButton.ColorTheme.Standard) },
    };
}
