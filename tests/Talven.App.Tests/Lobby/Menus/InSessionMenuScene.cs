using Talven.App.Login;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Assets;
using Talven.Common;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Editor;

namespace Talven.Tests.Lobby.Menus;

/// <summary>What an in-session menu needs around it: the states it reads, the managers it finds and the root that initialises it.</summary>
internal static class InSessionMenuScene
{
    private sealed class Root : CommonSetupScript
    {
    }

    /// <summary>Styles, popups, the published states (fresh ones where none are given) and the content managers.</summary>
    public static void Publish(TalvenUserState user, ProcedureManagerState? procedures = null, AnchorAlignmentState? alignment = null)
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        user.Publish(true);
        new TalvenBackendUserSettings().Publish(true);
        (procedures ?? new ProcedureManagerState()).Publish(true);
        (alignment ?? new AnchorAlignmentState()).Publish(true);
        var managers = new SceneObject("Managers");
        managers.AddComponent<ContentSystemManager>();
        managers.AddComponent<UserManager>();
        managers.AddComponent<ContentSpaceManager>();
    }

    /// <summary>The platform set-up of the kind, wearing the menu built under it, then the root that initialises it.</summary>
    public static T Platform<T>(PlatformState.Type type, Func<Transform, T> build) where T : CommonWristMenuSetup
    {
        var platform = new SceneObject("Platform Setup");
        platform.SetActive(false);
        var setup = platform.AddComponent<PlatformSpecificSetup>();
        setup.Configure(type);
        var menu = build(platform.Transform);
        setup.InSessionMenu = menu;
        platform.SetActive(true);
        new SceneObject("Root").AddComponent<Root>();
        return menu;
    }
}
