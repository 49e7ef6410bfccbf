using Talven.App.Startup;
using Talven.AppState;
using Talven.Engine;

namespace Talven.Xr.Rig;

/// <summary>The headset scenes' composition root: the shared start-up, then the login's automatic start.</summary>
public class ReferenceManager : CommonSetupScript
{
    static ReferenceManager() => StaticResets.Register("Xr.ReferenceManager", () => OfflineSwitch = false);

    /// <summary>Start without a backend; the host sets it from its command line before the scene loads.</summary>
    public static bool OfflineSwitch { get; set; }

    protected override void StartUp()
    {
        if (!Permission.HasUserAuthorizedPermission(Permission.Microphone))
            Permission.RequestUserPermission(Permission.Microphone);
        if (Application.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer || Application.IsEditor)
            Application.TargetFrameRate = 60;
        base.StartUp();
    }

    protected override void InitSceneComponents()
    {
        Log.Info("ReferenceManager InitSceneComponents on platform " + PlatformSpecifics?.PlatformType);
        base.InitSceneComponents();
        var users = UserManager!;
        var user = users.UserState!;
        // No launch links in this build, so the login never waits for one.
        user.AutolaunchState.Set(TalvenUserState.EAutolaunchState.Disabled);
        user.AutoTestMode.Set(false);
        user.OfflineMode.Set(OfflineSwitch);
        users.AutoStart();
    }
}
