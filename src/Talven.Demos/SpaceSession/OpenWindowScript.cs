/*
 * Opens one of three windows in front of the camera once the space is shown, then logs its
 * contents. Run waits for the space and its manager, makes a content board sync if the scene has
 * none, and hands over to the opener that Window selects. Each opener builds its window, positions
 * it with Place, and polls through Until between steps. A wait that runs out in an opener doesn't
 * stop it: the remaining steps and the log line still run.
 */
using System.Collections;
using System.Numerics;
using Talven.Assets;
using Talven.Common;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Lobby.Menus;
using Talven.UI.Tips;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --open library|portals|tips: once the demo space is shown, opens that wrist-menu window 1.5 m before the camera, as
/// the wrist menu opens it (the library with no type, then a click on its Model toggle), and reports what it lists.
/// </summary>
public sealed class OpenWindowScript : DesktopScript
{
    public const float WindowDistance = 1.5f;
    /// <summary>
    /// Applied first to the wait for the space, then afresh from the opener's own start time, so a
    /// slow space takes nothing from the opener's allowance.
    /// </summary>
    private const float GiveUpSeconds = 120f;

    /// <summary>
    /// Read only after the space is shown; a value other than "portals" or "tips", compared with
    /// case, opens the library.
    /// </summary>
    public string Window = "library";

    protected override IEnumerator Run()
    {
        float start = Time.RealtimeSinceStartup;
        while (!SpaceScene.Shown || ContentSpaceManager.ExistingInstance is null)
        {
            if (SinceShown(ref start) > GiveUpSeconds)
            {
                Log.Warning("[Desktop] the space did not show; no window opened");
                yield break;
            }
            yield return null;
        }
        var spaces = ContentSpaceManager.ExistingInstance!;
        var events = UseEvents();
        if (EngineObject.FindFirstObjectByType<ContentBoardSync>() is null) new SceneObject("Content Board Sync").AddComponent<ContentBoardSync>();
        yield return null;
        IEnumerator opening = Window switch
        {
            "portals" => OpenPortals(spaces),
            "tips" => OpenTips(spaces),
            _ => OpenLibrary(),
        };
        while (opening.MoveNext()) yield return opening.Current;
    }

    // Where the wrist menu puts its windows: ahead of the camera on the horizontal, facing the user.
    private static void Place(SceneObject window)
    {
        var camera = Camera.Main!.Transform;
        var forward = new Vector3(camera.Forward.X, 0f, camera.Forward.Z);
        // Looking straight up or down leaves almost no horizontal part, and normalising a zero
        // vector would give NaN; world +Z stands in then.
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        // With the camera at (0, 1.6, 0) looking along +Z, the window lands at (0, 1.5, 1.5).
        window.Transform.Position = camera.Position + forward * WindowDistance - new Vector3(0f, 0.1f, 0f);
        window.Transform.Rotation = Mathx.LookRotation(forward, Vector3.UnitY);
    }

    /// <summary>
    /// True when the condition holds or the time is up, so a caller can't tell which from the
    /// result and must cope with content that never came.
    /// </summary>
    private static bool Until(Func<bool> condition, float startedAt) => condition() || Time.RealtimeSinceStartup - startedAt > GiveUpSeconds;

    private IEnumerator OpenLibrary()
    {
        var library = ContentLibraryAssets.BuildWindow();
        Place(library.SceneObject);
        library.OpenBrowser(ContentType.Undefined, false, null, true, null);
        // Both waits below count from this one moment: if activation takes 100 s, the cards have
        // 20 s left.
        float start = Time.RealtimeSinceStartup;
        while (!Until(() => library.IsActivated, start)) yield return null;
        yield return null;
        foreach (var step in Click(library._changeModelToggle!)) yield return step;
        // A ready provider isn't enough: at least one card must also have been given its entry, or
        // the log below would find nothing to list.
        while (!Until(() => library.Provider is { } p && p.ContentIsReady() && library._browserFrame!.GetComponentsInChildren<ContentDataEntryUI>().Any(c => c.Entry is not null), start))
            yield return null;
        // The cards' thumbnails arrive a little later.
        for (int i = 0; i < 30; i++) yield return null;
        foreach (var card in library._browserFrame!.GetComponentsInChildren<ContentDataEntryUI>())
            if (card.Entry is not null)
                Log.Info("[Desktop] library card: " + card._title?.Text + ", " + card._contentSize?.Text + ", " + card._dateModified?.Text);
        Log.Info("[Desktop] library shows " + library.ContentBrowserType);
    }

    private IEnumerator OpenPortals(ContentSpaceManager spaces)
    {
        if (FindFirstObjectByType<PrefetchManager>() is null) new SceneObject("Prefetch Manager").AddComponent<PrefetchManager>().Init(spaces);
        var portals = PortalBrowserAssets.BuildWindow();
        Place(portals.SceneObject);
        // Taken before the wait for the space list state, which comes ahead of launching the
        // browser; the wait for entries shares the same 120 s.
        float start = Time.RealtimeSinceStartup;
        while (!Until(() => Talven.Foundation.State.TalvenStateManager.GetSingleton<Talven.AppState.SpaceListState>(true) is not null, start)) yield return null;
        portals.LaunchBrowser();
        while (!Until(() => portals.IsActivated && portals.PortalProvider is { } p && p.ContentIsReady() && p.LatestEntries.Count > 0, start)) yield return null;
        for (int i = 0; i < 30; i++) yield return null;
        // A missing provider leaves its count blank in the line, whereas an empty one prints 0.
        Log.Info("[Desktop] portals: featured " + portals.FeaturedProvider?.LatestEntries.Count + ", saved " + portals.PortalProvider?.LatestEntries.Count);
    }

    private IEnumerator OpenTips(ContentSpaceManager spaces)
    {
        // The scene's session menu started its own; one made here starts now.
        if (FindFirstObjectByType<TipsManager>() is null && spaces.StorageManager is { } storage)
            new SceneObject("Tips Manager").AddComponent<TipsManager>().Init(storage.GetBackend()).Forget("[Desktop]", "Starting the tips");
        var tips = TipsWindowAssets.BuildWindow(false);
        Place(tips.SceneObject);
        tips.OpenWindow();
        float start = Time.RealtimeSinceStartup;
        while (!Until(() => tips.PictureShown, start)) yield return null;
        // Also reached when no picture appeared in time; the title is blank if there is no current
        // tip.
        Log.Info("[Desktop] tips: " + string.Join(", ", tips.Categories) + "; shown " + tips.CurrentTip?.title);
    }
}
