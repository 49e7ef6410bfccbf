using Talven.App.Startup;
using Talven.Foundation.Runtime;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// The demo space's composition root: the scene's managers, found as the application's root finds them, handed to the
/// in-session menu. With <see cref="InitManagers"/> it also starts the prompts, tips and space list the menu's buttons
/// open, which the demo scene made without starting them.
/// </summary>
internal sealed class DemoSpaceRoot : CommonSetupScript
{
    public InSessionMenuSetup? Menu;
    public bool InitManagers;

    protected override void StartUp()
    {
        base.StartUp();
        // The demo has no platform set-up object; the platform state was published with the scene.
        DoSetup(null);
    }

    protected override void InitSceneComponents()
    {
        Menu?.Initialize(Services);
        if (!InitManagers) return;
        if (InWorldSettingsUI is { } prompts && MatchMaker is { } matchMaker && ContentSpaceManager is { } spaces && MultiplayerStateManager is { } hub)
            prompts.Init(matchMaker, spaces, hub);
        if (ContentSpaceManager is { } space) PrefetchManager?.Init(space);
        if (ContentSystemManager?.StorageManager is { } storage) TipsManager?.Init(storage.GetBackend()).Forget("[Desktop]", "Starting the tips");
    }
}
