using System.Collections;
using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Streaming.Browser;
using Role = Talven.Streaming.Browser.WebBrowserViewer.WebBrowserRole;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --share-browser: once the space is shown in its session, adds a shared browser before the camera through the
/// master's spawner and asks for it with the server's demo page, as the request button does; a joiner then
/// watches the page as the browser's stream.
/// </summary>
public sealed class ShareBrowserScript : DesktopScript
{
    // A session that never comes must not hold the run: the script gives up after this long.
    private const float GiveUpSeconds = 120f;
    private const float Distance = 1.9f;

    protected override IEnumerator Run()
    {
        float start = Time.RealtimeSinceStartup;
        bool TimedOut() => SinceShown(ref start) > GiveUpSeconds;
        while (!(SpaceScene.Shown && FindFirstObjectByType<MultiplayerStateManager>() is { IsSynced: true } && ContentNetworkSpawner.Instance is not null && Camera.Main is not null))
        {
            if (TimedOut())
            {
                Log.Warning("[Desktop] no session to share a browser in");
                yield break;
            }
            yield return null;
        }
        var head = Camera.Main!.Transform;
        var forward = head.Forward;
        forward.Y = 0f;
        forward = Vector3.Normalize(forward);
        var position = new Vector3(head.Position.X, 1.55f, head.Position.Z) + forward * Distance;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        if (ContentViewerSetup.WrapBackendFileInfo(ContentSpaceManager.GenerateWebBrowserFileInfo()) is not WebBrowserViewerSetup record)
        {
            Log.Warning("[Desktop] no record for a web browser");
            yield break;
        }
        string url = WebBrowserSettings.Current.DefaultStartPage;
        record.Url = url;
        string? id = null;
        ContentNetworkSpawner.Instance!.RequestSpawnContent(record, position, rotation, "", spawned => id = spawned);
        while (id is null || FindFirstObjectByType<InternetBrowserManager>() is not { } manager || !manager.Browsers.ContainsKey(id))
        {
            if (TimedOut())
            {
                Log.Warning("[Desktop] the shared browser did not appear");
                yield break;
            }
            yield return null;
        }
        Log.Info("[Desktop] shared browser " + id + " added; asking for it with " + url);
        var browser = FindFirstObjectByType<InternetBrowserManager>()!.Browsers[id];
        browser.WebBrowserRoleChanged += (from, to) => Log.Info("[Desktop] shared browser: " + from + " -> " + to);
        FindFirstObjectByType<InternetBrowserManager>()!.RequestActiveBrowser(id, (int)Role.ActiveBrowsing, url);
    }
}
