/*
 * Picks the memory reader for the running platform and reacts to changes in the user state.
 * SetupMemoryMonitoring runs while the scene is initialised, after the platform state is fetched,
 * because the choice of buffer reads it. The other methods are callbacks that ApplyLaunchFlags
 * subscribes; they receive no values, so they read the current state themselves. _handsSpawned
 * carries over between calls of SpawnHands and keeps repeated state changes from spawning the
 * hands again.
 */
using Talven.AppState;
using Talven.Avatars.Hands;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Launch;

namespace Talven.Xr.Rig;

// The memory reader per platform and the state callbacks: hands on connect, hand lighting in the box, offline switch.
public partial class ReferenceManager
{
    /// <summary>
    /// 300 x 1024 x 1024; the Quest value below is 200 x 1024 x 1024 and the desktop budget 8 x
    /// 1024 x 1024 x 1024.
    /// </summary>
    public const long PicoSafetyBuffer = 314572800;
    public const long QuestSafetyBuffer = 209715200;
    public const long DesktopMemoryBudget = 8589934592;

    private void SetupMemoryMonitoring()
    {
        if (!Application.IsEditor && Application.Platform == RuntimePlatform.Android && AndroidActivityManager is { } activity)
        {
            // A missing platform state counts as not Pico and gets the smaller Quest buffer.
            long buffer = _platformState?.IsPicoHeadset.Value == true ? PicoSafetyBuffer : QuestSafetyBuffer;
            MemoryManager.SetMemoryReader(new AndroidMemoryReader(buffer, activity));
        }
        else if (!Application.IsEditor && Application.Platform == RuntimePlatform.IPhonePlayer)
            MemoryManager.SetMemoryReader(new IosMemoryReader(Application.SystemMemorySizeMB, null));
        else
        {
            if (!Application.IsEditor && Application.Platform == RuntimePlatform.Android)
                Log.Warning("[MemoryManager] No activity manager on this headset; using the fixed budget");
            MemoryManager.SetMemoryReader(new DefaultMemoryReader(DesktopMemoryBudget));
        }
    }

    private void SpawnHands()
    {
        if (HandSpawn is not { } spawner || _userState is not { } user) return;
        var state = user.ConnectionState.Value;
        // Spawned hands stay until the state falls below TryingToConnect, so moving between the
        // later states leaves them alone.
        if (_handsSpawned)
        {
            if (state < TalvenUserState.NetworkState.TryingToConnect)
            {
                _handsSpawned = false;
                spawner.RemoveHands();
            }
            return;
        }
        // The value 15 itself still returns; spawning starts at 16.
        if ((int)state <= 15) return;
        // Set before the spawner is called, so a state change raised during spawning cannot spawn
        // a second time.
        _handsSpawned = true;
        if (spawner.Initialized) spawner.ActivateHandsForAvailableControllers();
        else
        {
            // Configure has to come before Initialize below; without platform specifics, avatar
            // hands are allowed and equipment on oneself is hidden.
            if (spawner is HandSpawnerAndTracker hands)
                hands.Configure(AvatarManager, PlatformSpecifics?.AllowLocalAvatarHands ?? true, PlatformSpecifics?.EquipmentVisibleOnSelf ?? false);
            spawner.Initialize();
        }
    }

    private void ChangeLoadingAvatarHands()
    {
        if (HandSpawn is not { } spawner || _userState is not { } user) return;
        // Only inside the box with the basic lights off is it dark, which passes false to the
        // spawner; each other combination passes true.
        bool dark = user.UserLoadingBoxState.Value == TalvenUserState.LoadingBoxState.InsideLoadingBox && !user.BasicLightsActive.Value;
        spawner.SetLightProbeMode(!dark);
    }

    private void ChangeOfflineMode()
    {
        // The subscription is on UserLoginState alone, so UserFlowState must already name the
        // wanted mode when the login state changes.
        if (_userState is not { } user || user.UserLoginState.Value != TalvenUserState.LoginState.LoggedOutWithoutRefreshToken) return;
        if (user.UserFlowState.Value == TalvenUserState.FlowState.ChangeToOnlineMode) SpecialStateEntryPoint.SetupOnlineMode(user);
        else if (user.UserFlowState.Value == TalvenUserState.FlowState.ChangeToOfflineMode) ChangeToOfflineMode();
    }
}
