/*
 * Picks one of two shared materials for the renderer on the same object, once the platform state
 * is available.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.App.Login;

/// <summary>Gives its object's renderer the 2D material on desktops and phones, the headset material on headsets (once).</summary>
public class ChangeMaterialDependingOnPlatform : Component
{
    [SerializeField] internal Material? _standalonePlatformMaterial;
    [SerializeField] internal Material? _vrPlatformMaterial;

    protected override void Awake() => _ = ApplyAsync();

    private async Task ApplyAsync()
    {
        try
        {
            var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            // The wait may outlast the object, so it is checked again before the renderer is
            // fetched; without a renderer nothing happens.
            if (IsDestroyed || GetComponent<Renderer>() is not { } renderer) return;
            // Is2dPlatform is read once, without a subscription, so a later change of its value
            // has no effect here.
            renderer.SharedMaterial = platform.Is2dPlatform.Value ? _standalonePlatformMaterial : _vrPlatformMaterial;
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);
}
