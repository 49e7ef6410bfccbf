using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.XRCore.Teleport;

/// <summary>
/// Fades the view to black to hide jumps: <see cref="Fade"/> starts or extends a fade and completes once the
/// view is black; <see cref="Stop"/> lets the black end. Each fade runs on its own screen under the rig head.
/// </summary>
public class FadeToBlackController : MonoSingleton<FadeToBlackController>
{
    private TeleportUserFadeoutObject? _fadeoutObject;

    /// <summary>A black screen object carrying a <see cref="TeleportUserFadeoutObject"/>, placed relative to the head.</summary>
    public SceneObject? FadeToBlackScreen { get; set; }

    public BaseXRDeviceManager? DeviceManager { get; set; }

    /// <summary>The fade in progress, if any.</summary>
    public TeleportUserFadeoutObject? Current => _fadeoutObject ? _fadeoutObject : null;

    protected override void Awake() => DeviceManager ??= BaseXRDeviceManager.ExistingInstance;

    public async Task Fade(float fadeDownTime, float fadeUpTime, float minimumHoldDuration, float maximumHoldDuration)
    {
        var current = Current;
        if (current is null || current.State == FadeState.FadeOut)
        {
            current = StartNewFade(fadeDownTime, fadeUpTime, minimumHoldDuration, maximumHoldDuration);
            if (current is null) return;
        }
        else current.PingFade();
        if (current.State == FadeState.FadeIn && current.RemainingFadeInTime is > 0f and var remaining)
            await Routines.Run(WaitUntilBlack(current, remaining));
    }

    public void Stop() => Current?.Stop();

    private TeleportUserFadeoutObject? StartNewFade(float down, float up, float minHold, float maxHold)
    {
        if (FadeToBlackScreen is null)
        {
            Log.Warning("[Fade] No fade screen set; the view is not darkened");
            return null;
        }
        var head = (DeviceManager ?? BaseXRDeviceManager.ExistingInstance)?.CameraRigHead;
        var screen = Instantiate(FadeToBlackScreen, head, false);
        screen.SetActive(true);
        _fadeoutObject = screen.GetComponent<TeleportUserFadeoutObject>();
        if (_fadeoutObject is null)
        {
            Log.Error("[Fade] The fade screen has no TeleportUserFadeoutObject");
            Destroy(screen);
            return null;
        }
        _fadeoutObject.RunFade(down, up, minHold, maxHold);
        return _fadeoutObject;
    }

    // The timed wait may end a frame before the screen's own step turns it black; callers move things unseen.
    private static System.Collections.IEnumerator WaitUntilBlack(TeleportUserFadeoutObject fade, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        while (fade && fade.State == FadeState.FadeIn) yield return null;
    }
}
