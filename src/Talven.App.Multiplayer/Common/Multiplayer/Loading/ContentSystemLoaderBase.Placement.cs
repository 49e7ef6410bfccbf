/*
 * Brings a loaded space to completion: announces it, places the player and closes the loading
 * process. OnContentSpaceLoaded stores the space and requests popups;
 * OnContentSpaceLoadedAnchorsSnapped places the player at once when there is no environment, or
 * else waits for the environment's media. OnEnvironmentLoaded then leads to
 * MovePlayerAndHideLoadingBox, which tries spawn points, ray searches and the space's centre, and
 * hands the pose to the virtual PlacePlayer. These steps read _currentSpace, so it has to be set
 * before them. LoadingProcessComplete hides the panel, reports the download and raises the
 * completion event.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.UI.PopupSystem;

namespace Talven.Common.Multiplayer;

// After the space is in: its popups, the player's start pose and the completion.
public partial class ContentSystemLoaderBase
{
    public const float RaySearchRadius = 1.25f;
    public const float RaySearchStep = 0.5f;
    public const float RaySearchDepth = 10f;

    private void OnContentSpaceLoaded(ContentSpace space)
    {
        _currentSpace = space;
        var spaces = _contentSpaceManager ?? ContentSpaceManager.ExistingInstance;
        if (spaces is null) return;
        // Only the master client with a non-empty id publishes the space, both on the manager and,
        // when there is a matchmaker, as a room property.
        if (IsMasterClient && spaces.LoadedSpaceFile?.id is { Length: > 0 } id)
        {
            spaces.NetworkLoadedSpaceId = id;
            _matchMaker?.SetRoomProperties(new Dictionary<string, string> { [TalvenSessionProperties.LoadedContentSpaceIdKey] = id });
        }
        bool ar = space.IsARSpace || space.IsOldARSpace;
        // The checks from here on are independent, so one load can request several popups. The
        // last two are skipped for AR spaces.
        if (spaces.Loader?.ContentLoadFailed == true)
            SessionPopups.Ok("Download timed out", "We experienced issues downloading some of your content.  \nIf you see some incomplete content, you can always retry loading it directly on the object.",
                PopupManager.MessageType.error);
        if (spaces.IsScannedEnvironment())
            SessionPopups.Ok("Scanned AR space detected", "In TalvenXR version 3.5 we stopped supporting scanned AR spaces.\nAll your content can still be viewed, but only AR spaces created on version 3.5 and up can be viewed in AR mode.",
                PopupManager.MessageType.warning);
        if (!spaces.HealthyEnvironment && !ar)
            SessionPopups.Ok("Environment has been deleted", "A system admin has deleted this environment.\nHowever, we managed to load your content in a replacement environment.",
                PopupManager.MessageType.warning);
        if (spaces.MissingPlatformAdressable && !ar)
        {
            string platform = _platformState?.UserFormattedPlatformName() ?? "this platform";
            SessionPopups.Ok("Environment not built for " + platform, "We placed you in an empty environment instead.\nSpeak to a system admin about building this environment for " + platform + ".",
                PopupManager.MessageType.error);
        }
    }

    public virtual void OnContentSpaceLoadedAnchorsSnapped(ContentSpace contentSpace)
    {
        var environments = contentSpace.GetEnvironmentList();
        if (environments.Count == 0)
        {
            Log.Info("[ContentSystemLoaderBase] We dont have any loaded environments. If you are in AR mode this is intentional");
            PlacePlayer(StartPosition(), Vector3.Zero, true, false);
            // An unknown camera permission counts as missing. In that case, and on visionOS, the
            // manager moves the player after PlacePlayer has run.
            bool qrWithoutCamera = contentSpace.IsQrSpace && _platformState?.PlatformType.Value == PlatformState.Type.VR && _anchorstate?.QrCamAccess.Value != true;
            if (qrWithoutCamera || _platformState?.IsVisionOS.Value == true) _contentSpaceManager?.MovePlayerToStartPosition();
            LoadingProcessComplete();
        }
        else
        {
            _environmentViewer = environments[0];
            var viewer = _environmentViewer.GetComponent<IContentViewer>();
            // Without a viewer, or with media already there, nothing is left to wait for and the
            // step runs directly. Otherwise placement and completion hang on the viewer's event.
            if (viewer is null || viewer.MediaReady) OnEnvironmentLoaded(ContentType.Model);
            else viewer.OnMediaContentLoaded += OnEnvironmentLoaded;
            if (environments.Count > 1) Log.Warning("[ContentSystemLoaderBase] Multiple environments are not supported!");
        }
        if (_matchMaker is NetworkMatchMaker network) network.SetVisibility(true);
    }

    public virtual void OnEnvironmentLoaded(ContentType type)
    {
        if (LoadingScreen is { } screen && screen) screen.LoadingComplete();
        // Outside the Joined state only the loading screen is completed; the player is neither
        // moved nor the process finished here.
        if (_matchMaker?.State == ConnectionState.Joined) MovePlayerAndHideLoadingBox();
    }

    private Vector3 StartPosition() => _currentSpace is { } space && space ? space.GetStartPosition() : Vector3.Zero;

    private void MovePlayerAndHideLoadingBox()
    {
        if (_currentSpace is not { } space || !space)
        {
            // Completes even without a space, so that the loading panel does not stay up.
            LoadingProcessComplete();
            return;
        }
        var spaces = _contentSpaceManager;
        if (space.IsARSpace || space.IsOldARSpace)
        {
            spaces?.MovePlayerToStartPosition();
            LoadingProcessComplete();
            return;
        }
        if (space.IsPhysicalSpace && spaces?.ScanMaterial is { } scan && spaces.ScanLineMaterial is { } lines && _environmentViewer is { } environment && environment)
        {
            Log.Warning("[ContentSystemLoaderBase] Changing Material property for Scanned environment to " + scan.Name);
            // The material change goes to the object that carries the viewer component, or to the
            // environment's root when none is found.
            var target = environment.GetComponentInChildren<IViewer>(true) is Component model ? model.SceneObject : environment;
            target.AddComponent<MeshTransmogrifier>().Modify(scan, lines, spaces.FlattenScanTriangles, spaces.DrawLinesBetweenScanTriangles);
        }
        #pragma warning disable RS0030 // the environment brings its spawn points with its scene
        var container = FindFirstObjectByType<RoomSpawnPoints>() ?? AttemptMigrateBrokenAdressableSpawnPoints();
        #pragma warning restore RS0030
        // A player who has already moved keeps that pose; the process still completes below.
        if (!HasUserMovedPlayer)
        {
            // A spawn point is passed as a full pose, not a foot position. When PlaceByRaySearch
            // returns false it has already completed the process, and returning here keeps the
            // analytics and the completion event from going out twice.
            if (GetSpawnPoint(container, LocalActorNumber, out var spawn, out var look)) PlacePlayer(spawn, look, false, true);
            else if (!PlaceByRaySearch()) return;
        }
        LoadingProcessComplete();
    }

    // False when nothing was found and the player already stands at the start position, completed.
    private bool PlaceByRaySearch()
    {
        // The search runs under the origin first, then under the environment's centre, and ends
        // with the bare centre. Only when no centre can be determined does the space's start
        // position serve.
        if (RaycastToLowestPoint(Vector3.Zero, out var hit))
        {
            Log.Info("[ContentSystemLoaderBase] Found raycast under anchor " + hit);
            PlacePlayer(hit, Vector3.UnitZ, true, true);
            return true;
        }
        if (!FindCenterOfSpace(out var center))
        {
            PlacePlayer(StartPosition(), Vector3.UnitZ, true, false);
            LoadingProcessComplete();
            return false;
        }
        Log.Info("[ContentSystemLoaderBase] Found center of space " + center);
        if (RaycastToLowestPoint(center, out var under))
        {
            Log.Info("[ContentSystemLoaderBase] Found raycast under center " + under);
            PlacePlayer(under, Vector3.UnitZ, true, true);
        }
        else
        {
            Log.Info("[ContentSystemLoaderBase] No raycast under center " + under);
            PlacePlayer(center, Vector3.UnitZ, true, true);
        }
        return true;
    }

    /// <summary>The local participant's actor number, 1 outside a networked room.</summary>
    protected int LocalActorNumber => _matchMaker is NetworkMatchMaker network ? network.Client.LocalPlayer.ActorNumber : 1;

    /// <summary>The spawn point by actor number, falling back to lower ones; the look direction faces the container's look-at point.</summary>
    public static bool GetSpawnPoint(RoomSpawnPoints? container, int actorNumber, out Vector3 position, out Vector3 direction)
    {
        position = direction = Vector3.Zero;
        if (container is null || !container) return false;
        var points = container.SpawnPoints;
        if (points.Length == 0) return false;
        // Numbers past the end share the last point, and empty entries lead to lower ones. With
        // three points, actor 5 tries index 2; if that is empty, index 1 and then 0. An actor
        // number below 1 finds nothing.
        for (int i = actorNumber - 1; i >= 0; i--)
        {
            var point = points[Math.Min(i, points.Length - 1)];
            if (point is null || !point) continue;
            position = point.Position;
            // Not normalised: its length is the distance to the look-at point.
            direction = container.SpawnLookAtPoint - point.Position;
            return true;
        }
        return false;
    }

    public static bool RaycastToLowestPoint(Vector3 reference, out Vector3 lowestPoint) =>
        RaycastingUtil.RaycastToLowestPoint(reference, out lowestPoint, RaySearchRadius, RaySearchStep, RaySearchDepth, 0f);

    private bool FindCenterOfSpace(out Vector3 center)
    {
        center = Vector3.Zero;
        if (_environmentViewer is not { } environment || !environment) return false;
        var renderers = environment.GetComponentsInChildren<Renderer>(true);
        if (renderers.Count == 0) return false;
        // Starts from a real renderer, not from empty bounds, so the origin is not drawn into the
        // box. Adding the first one again in the loop changes nothing.
        var bounds = renderers[0].Bounds;
        foreach (var r in renderers) bounds.Encapsulate(r.Bounds);
        if (bounds.Size == Vector3.Zero) return false;
        // Despite its name, this is the middle of the top face: bounds from Y 1 to 5 have their
        // centre at 3 and a height of 4, which gives Y 5.
        center = bounds.Center + new Vector3(0f, bounds.Size.Y / 2f, 0f);
        return true;
    }

    /// <summary>
    /// Gives null when there is no holder, when the holder already has its component, or when the
    /// migrated points fail validation. The analytics event is created only after validation
    /// succeeds.
    /// </summary>
    private RoomSpawnPoints? AttemptMigrateBrokenAdressableSpawnPoints()
    {
        // The engine keeps no missing components: a spawn-point holder without its component stands for one.
        if (SceneObject.Find(RoomSpawnPoints.SpawnpointParentNaming) is not { } holder || holder.GetComponent<RoomSpawnPoints>() is not null) return null;
        var points = holder.AddComponent<RoomSpawnPoints>();
        points.AttemptMigration();
        if (!points.Validate()) return null;
        string? id = _currentSpace?.GetEnvironmentViewers().FirstOrDefault()?.UniqueID;
        _ = new CustomAnalyticsEvent("FoundBrokenSpawnPoints", new Dictionary<string, object?> { ["AddressableID"] = id });
        return points;
    }

    /// <summary>The user moved the player before the space finished; the XR rig reports it once it exists.</summary>
    protected virtual bool HasUserMovedPlayer => false;

    /// <summary>Forgets that the user moved the player; the XR rig clears its flag here.</summary>
    protected virtual void ClearMovedByUser()
    {
    }

    /// <summary>Records the start pose; a derived loader moves its rig there.</summary>
    public virtual void PlacePlayer(Vector3 position, Vector3 direction, bool isFoot, bool hasEnvironment)
    {
        // An override has to call this base method to keep the recorded start pose current.
        playerStartPosition = position;
        playerStartLookDirection = direction;
    }

    private void LoadingProcessComplete()
    {
        if (LoadingScreen is { } screen && screen) SetLoadingPanelActive(false);
        var clock = _downloadClockState;
        clock?.CallbackHandler?.StopDownloadClock();
        // Values are cut to whole numbers, and a missing clock reports 0 for both.
        _ = new CustomAnalyticsEvent("SuccessfullyDownloadedSpace", new Dictionary<string, object?>
        {
            ["AverageDownloadRateInKBs"] = (int)(clock?.TotalAverageDownloadRate.Value ?? 0),
            ["TotalDownloadTimeInSeconds"] = (int)(clock?.DownloadClockStopwatch.Value ?? 0),
        });
        // Set before the event is raised, so that its subscribers already find the state at
        // Loaded.
        _contentSpaceManager?.State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loaded);
        OnLoadingProcessComplete?.Invoke();
    }
}
