/*
 * Renders two JPEG pictures of the loaded environment, each through a temporary copy of a camera
 * template. TakeThumbnail returns its bytes, while TakePanorama leaves its bytes in
 * PanoThumbnailImage and then runs a callback; both work synchronously. Each looks first for its
 * own spawn point component, then tries to repair a named holder that lacks one, and only then
 * falls back to less specific places. TVQPanoramaCapture on the panorama template does the cube
 * map rendering. In the editor a debug key takes a thumbnail and keeps its texture for viewing.
 */
using System.Numerics;
using Talven.Backend.Analytics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Multiplayer.Players;

namespace Talven.Multiplayer.Loading;

/// <summary>
/// Takes a space's two pictures when it is saved: a thumbnail from a camera at the environment's thumbnail point
/// and a panorama from its panorama point, falling back to the room's spawn points and then to 1.5 m above the
/// origin. The camera copies live only during one call.
/// </summary>
public sealed class SpawnVRPanorama : Component
{
    [SerializeField] internal SceneObject? _VRPanoramaCamera;
    [SerializeField] internal SceneObject? _thumbnailCamera;
    [SerializeField] internal int _thumbnailWidth = 640;
    [SerializeField] internal int _thumbnailHeight = 360;
    [SerializeField] internal bool _activateDebug;
    [SerializeField] internal KeyCode _takeDebugThumbnailKey = KeyCode.F6;
    /// <summary>
    /// The last debug picture, owned by this component: it outlives the call that made it and is
    /// destroyed when the next one replaces it or in OnDestroy.
    /// </summary>
    private Texture2D? _thumbnailVisualization;
    private SceneObject? _thumbnailCameraClone;
    private SceneObject? _panoramaCameraClone;
    /// <summary>
    /// Added to the height of the room's spawn points as well as to the origin: a room object at y
    /// = 2 puts the camera at y = 3.5.
    /// </summary>
    private readonly float _defaultHeight = 1.5f;
    private byte[]? _thumbnailImage;
    private byte[]? _panoThumbnailImage;
    private Routine? _debugRoutine;

    public byte[]? PanoThumbnailImage => _panoThumbnailImage;
    public byte[]? ThumbnailImage => _thumbnailImage;
    public bool ActivateDebug => _activateDebug && Application.IsEditor;

    /// <summary>Where the last cameras stood, for checks: position and forward direction.</summary>
    public (Vector3 Position, Vector3 Forward) LastThumbnailPose { get; private set; }
    public (Vector3 Position, Vector3 Forward) LastPanoramaPose { get; private set; }

    /// <summary>
    /// Clears the previous result first, so a call that fails leaves ThumbnailImage null instead of
    /// an older picture. The result is null when there is no template or when the template carries
    /// no Camera.
    /// </summary>
    public byte[]? TakeThumbnail()
    {
        _thumbnailCameraClone = null;
        _thumbnailImage = null;
        if (_thumbnailCamera is null) return null;
        #pragma warning disable RS0030 // the environment brings its spawn points with its scene
        // The repair runs only when no component of the type is found, and the room's spawn points
        // are searched only when the repair fails too.
        var point = FindFirstObjectByType<ThumbnailSpawnPoint>() ?? AttemptMigrateBrokenThumbnailSpawnPoints();
        var rooms = point is null ? FindFirstObjectByType<RoomSpawnPoints>() : null;
        #pragma warning restore RS0030
        if (point is not null)
        {
            _thumbnailCameraClone = Instantiate(_thumbnailCamera, point.Transform, false);
            if (point.HasLookAtPoint) _thumbnailCameraClone.Transform.LookAt(point.SpawnLookAtPoint);
        }
        else if (rooms is not null)
        {
            _thumbnailCameraClone = Instantiate(_thumbnailCamera, rooms.Transform.Position + Vector3.UnitY * _defaultHeight, rooms.Transform.Rotation);
            _thumbnailCameraClone.Transform.LookAt(rooms.SpawnLookAtPoint);
        }
        else _thumbnailCameraClone = Instantiate(_thumbnailCamera, new Vector3(0f, _defaultHeight, 0f), Quaternion.Identity);

        // The local keeps the copy reachable for the finally block, and the pose is read now
        // because the copy is gone when the method returns.
        var clone = _thumbnailCameraClone;
        LastThumbnailPose = (clone.Transform.Position, clone.Transform.Forward);
        var camera = clone.GetComponent<Camera>();
        RenderTexture? target = null;
        Texture2D? picture = null;
        var active = RenderTexture.Active;
        try
        {
            // Returning from inside the try still runs the finally block, which destroys the
            // camera copy.
            if (camera is null) return null;
            target = new RenderTexture(_thumbnailWidth, _thumbnailHeight, 16);
            camera.TargetTexture = target;
            RenderTexture.Active = target;
            camera.Render();
            picture = target.ToTexture2D();
            _thumbnailImage = picture.EncodeToJPG(75);
            if (ActivateDebug)
            {
                if (_thumbnailVisualization is not null) Destroy(_thumbnailVisualization);
                _thumbnailVisualization = picture;
                // Ownership passes to the field; clearing the local keeps the finally block from
                // destroying the texture just stored.
                picture = null;
            }
            Log.Info("[SpawnVRPanorama] Thumbnail Image taken");
            return _thumbnailImage;
        }
        finally
        {
            // The previously active target is restored and the camera detached before the render
            // target is released, so neither still refers to it when it is destroyed.
            RenderTexture.Active = active;
            if (camera is not null) camera.TargetTexture = null;
            target?.Release();
            if (target is not null) DestroyImmediate(target);
            if (picture is not null) DestroyImmediate(picture);
            DestroyImmediate(clone);
            _thumbnailCameraClone = null;
        }
    }

    /// <summary>
    /// The callback runs whether or not a picture was made, so it must check PanoThumbnailImage for
    /// null. An exception that leaves this method skips the callback, but the finally block still
    /// destroys a copy whose capture has begun.
    /// </summary>
    public void TakePanorama(Action? callback)
    {
        _panoramaCameraClone = null;
        // Without a template there is no new panorama: the last one belongs to an earlier save.
        _panoThumbnailImage = null;
        if (_VRPanoramaCamera is not null)
        {
            #pragma warning disable RS0030 // the environment brings its spawn points with its scene
            var point = FindFirstObjectByType<PanoramaSpawnpoint>() ?? AttemptMigrateBrokenPanoramaSpawnPoints();
            var rooms = point is null ? FindFirstObjectByType<RoomSpawnPoints>() : null;
            #pragma warning restore RS0030
            if (point is not null)
            {
                _panoramaCameraClone = Instantiate(_VRPanoramaCamera, point.Transform, false);
                // Puts the copy exactly on the spawn point, facing its way, whatever local offset
                // the template has.
                _panoramaCameraClone.Transform.LocalPosition = Vector3.Zero;
                _panoramaCameraClone.Transform.LocalRotation = Quaternion.Identity;
            }
            else if (rooms is not null)
                _panoramaCameraClone = Instantiate(_VRPanoramaCamera, rooms.Transform.Position + Vector3.UnitY * _defaultHeight, rooms.Transform.Rotation);
            else _panoramaCameraClone = Instantiate(_VRPanoramaCamera, new Vector3(0f, _defaultHeight, 0f), Quaternion.Identity);
            LastPanoramaPose = (_panoramaCameraClone.Transform.Position, _panoramaCameraClone.Transform.Forward);
            try
            {
                // Stays null when the template has no TVQPanoramaCapture or when Capture reports
                // failure by returning null.
                _panoThumbnailImage = _panoramaCameraClone.GetComponent<TVQPanoramaCapture>()?.Capture();
            }
            finally
            {
                DestroyImmediate(_panoramaCameraClone);
                _panoramaCameraClone = null;
            }
        }
        callback?.Invoke();
    }

    /// <summary>
    /// Adds the component, lets it migrate, then validates it, in that order. A point that fails is
    /// removed again, leaving the holder as it was found by type; one that passes stays on the
    /// holder, where a later search can find it.
    /// </summary>
    private ThumbnailSpawnPoint? AttemptMigrateBrokenThumbnailSpawnPoints()
    {
        // The engine keeps no missing components: a named holder without its component stands for one.
        if (SceneObject.Find(ThumbnailSpawnPoint.SpawnpointNaming) is not { } holder || holder.GetComponent<ThumbnailSpawnPoint>() is not null) return null;
        var point = holder.AddComponent<ThumbnailSpawnPoint>();
        point.AttemptMigration();
        if (!point.Validate())
        {
            DestroyImmediate(point);
            return null;
        }
        ReportRepair("FoundBrokenThumbnailPoint");
        return point;
    }

    private PanoramaSpawnpoint? AttemptMigrateBrokenPanoramaSpawnPoints()
    {
        if (SceneObject.Find(PanoramaSpawnpoint.SpawnpointNaming) is not { } holder || holder.GetComponent<PanoramaSpawnpoint>() is not null) return null;
        var point = holder.AddComponent<PanoramaSpawnpoint>();
        point.AttemptMigration();
        if (!point.Validate())
        {
            DestroyImmediate(point);
            return null;
        }
        ReportRepair("FoundBrokenPanoramaPoint");
        return point;
    }

    /// <summary>
    /// Reports only while a content space is current. The id is that of the first environment
    /// viewer, or null when there are none.
    /// </summary>
    private static void ReportRepair(string eventName)
    {
        var space = ContentSpaceManager.ExistingInstance?.CurrentContentSpace;
        if (space is null) return;
        string? id = space.GetEnvironmentViewers().FirstOrDefault()?.UniqueID;
        _ = new CustomAnalyticsEvent(eventName, new Dictionary<string, object?> { ["AddressableID"] = id });
    }

    protected override void Update()
    {
        if (!ActivateDebug || !Input.GetKeyDown(_takeDebugThumbnailKey)) return;
        // A second key press before the pending routine has run replaces it, so one press at most
        // is waiting.
        if (_debugRoutine is not null) StopRoutine(_debugRoutine);
        _debugRoutine = StartRoutine(DebugThumbnail());
    }

    private System.Collections.IEnumerator DebugThumbnail()
    {
        // Waits a frame, so the picture is not taken in the middle of Update.
        yield return null;
        TakeThumbnail();
    }

    protected override void OnDestroy()
    {
        if (_thumbnailVisualization is not null) Destroy(_thumbnailVisualization);
    }
}
