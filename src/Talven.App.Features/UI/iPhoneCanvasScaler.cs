/*
 * Each time the component is enabled, it waits for the platform state and, on an iPhone, writes
 * its two serialized values into the CanvasScaler found beside it.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.UI;

/// <summary>Gives a screen canvas another reference resolution and match mode on iPhones; other devices keep the scene's.</summary>
#pragma warning disable IDE1006 // stored scenes name a component by its type, so the type keeps its name
public class iPhoneCanvasScaler : Component
#pragma warning restore IDE1006
{
    [SerializeField] internal Vector2 _iPhoneReferenceResolution = new(2880f, 1620f);
    [SerializeField] internal CanvasScaler.ScreenMatchModeKind _overrideScreenMatchMode = CanvasScaler.ScreenMatchModeKind.Expand;
    private CanvasScaler? _canvasScaler;
    private PlatformState? _platformState;

    protected override void OnEnable() => ScaleForIphoneAsync().Forget("[UI]", "Scaling the canvas for the phone");

    private async Task ScaleForIphoneAsync()
    {
        // Cancellation during the wait is a normal end, so it returns quietly and is not passed on
        // to Forget.
        try { _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this); }
        catch (OperationCanceledException) { return; }
        // The component may have been destroyed during the wait, so it is tested before
        // GetComponent is used. A missing platform state counts as not an iPhone.
        if (!this || _platformState?.IsIphone.Value != true) return;
        _canvasScaler = GetComponent<CanvasScaler>();
        if (_canvasScaler is null) return;
        _canvasScaler.ReferenceResolution = _iPhoneReferenceResolution;
        _canvasScaler.ScreenMatchMode = _overrideScreenMatchMode;
    }
}
