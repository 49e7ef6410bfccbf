using System.Collections;
using Talven.App.Startup;
using Talven.Assets;
using Talven.Common;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI;
using Talven.UI.WristMenu;
using Talven.XRCore;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --wrist-event NAME: once the demo space is shown, the wrist menu's set-up is initialised by the scene's root and one
/// wrist event is raised, once, as a press of its button would raise it.
/// </summary>
public sealed class WristEventScript : DesktopScript
{
    private const float GiveUpSeconds = 120f;
    private const float SettleSeconds = 20f;

    /// <summary>The events a run may raise, each with the press that raises it.</summary>
    public static readonly IReadOnlyDictionary<string, Action<WristMenuFunctions, WristButton>> Events = new Dictionary<string, Action<WristMenuFunctions, WristButton>>
    {
        ["OnEnvironmentListEvent"] = (f, _) => f.OnEnvironmentLockListClicked(),
        ["OnParticipantListEvent"] = (f, _) => f.OnParticipantListClicked(),
        ["OnTextClickEvent"] = (f, b) => f.OnTextClicked(b),
        ["OnBoardClickEvent"] = (f, b) => f.OnBoardClicked(b),
        ["OnWebBrowserClickEvent"] = (f, b) => f.OnWebBrowserClicked(b),
        ["OnContentEvent"] = (f, _) => f.OnContentClickedSelectCashed(),
        ["OnTipsAndTricksEvent"] = (f, b) => f.OnTipsAndTricksClicked(b),
        ["OnMuteAllOthersEvent"] = (f, b) => f.OnMuteAllOthers(b),
        ["OnMeasurementClickedEvent"] = (f, b) => f.OnMeasurementHorizontalClicked(b),
    };

    public string Event = "OnEnvironmentListEvent";

    private static bool _raised;

    static WristEventScript() => StaticResets.Register("Desktop.WristEventScript", () => _raised = false);

    /// <summary>The event was raised and what it opened has had its frames to draw.</summary>
    public static bool Raised => _raised;

    protected override IEnumerator Run()
    {
        float start = Time.RealtimeSinceStartup;
        while (!SpaceScene.Shown || ContentSpaceManager.ExistingInstance is null)
        {
            if (SinceShown(ref start) > GiveUpSeconds)
            {
                Log.Warning("[Desktop] the space did not show; no wrist event raised");
                yield break;
            }
            yield return null;
        }
        if (EventSystem.Current is null) UIFactory.CreateEventSystem();
        if (EngineObject.FindFirstObjectByType<ContentBoardSync>() is null) new SceneObject("Content Board Sync").AddComponent<ContentBoardSync>();
        var camera = Camera.Main?.Transform;
        ViewerPlacement.CameraGetter = () => camera;

        var setupObject = new SceneObject("Wrist Menu Setup");
        var setup = setupObject.AddComponent<CommonWristMenuSetup>();
        WristMenuSetupAssets.SetUpWindows(setup);
        var menuObject = new SceneObject("Wrist Menu");
        var menu = menuObject.AddComponent<WristMenu>();
        var functionsObject = new SceneObject("Wrist Menu Functions");
        functionsObject.Transform.SetParent(menuObject.Transform);
        var functions = functionsObject.AddComponent<WristMenuFunctions>();
        var button = UIObject.Create("Pressed Button", functionsObject.Transform).AddComponent<WristButton>();
        // The demo scene initialised its managers itself: its root only hands them to the menu.
        var rootObject = new SceneObject("Demo Root");
        rootObject.SetActive(false);
        rootObject.AddComponent<DemoSpaceRoot>().Menu = setup;
        rootObject.SetActive(true);
        yield return null;
        setup.CreateWristMenu(menu);
        int viewersBefore = Viewers();
        Log.Info("[Desktop] wrist event " + Event);
        Events[Event](functions, button);
        // A window opens at once and is placed within frames; a spawned viewer arrives through the room.
        float raisedAt = Time.RealtimeSinceStartup;
        while (!setup.ListWindowInstances.Values.Any(w => w.IsShown) && Viewers() == viewersBefore && Time.RealtimeSinceStartup - raisedAt < SettleSeconds)
            yield return null;
        for (int i = 0; i < 20; i++) yield return null;
        var shown = setup.ListWindowInstances.Values.Where(w => w.IsShown).Select(w => w.GetType().Name + " at " + w.Transform.Position);
        Log.Info("[Desktop] after " + Event + ": windows " + string.Join(", ", shown) + "; viewers " + viewersBefore + " -> " + Viewers());
        _raised = true;
    }

    private static int Viewers() => ContentSpaceManager.ExistingInstance?.ActiveContentSpace?.GetPermanentViewers().Count ?? 0;
}
