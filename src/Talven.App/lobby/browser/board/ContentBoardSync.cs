using System.Numerics;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.ContentSystem;

/// <summary>The gate that places a chosen file in the space: checks it can be spawned, then spawns it in front of an anchor.</summary>
public class ContentBoardSync : Component
{
    public const string TooBigText = "Too big to fit in memory";
    public const string NoSpawnerText = "Contents cannot be placed here";

    /// <summary>How far in front of the anchor new content stands, in metres.</summary>
    public float SpawnDistance = 0.6f;

    public static ContentBoardSync? Instance => FindFirstObjectByType<ContentBoardSync>();

    /// <summary>False, with the reason, when the file cannot be spawned safely.</summary>
    public virtual bool ValidateContentSpawn(BackendFileInfo file, out string? error)
    {
        error = ContentViewerSetup.WrapBackendFileInfo(file) is null ? TooBigText : null;
        return error is null;
    }

    /// <summary>Spawns the file in front of the anchor (or the main camera) through the content network spawner.</summary>
    public virtual bool StartContentSpawn(BackendFileInfo file, Transform? anchor, out string? error)
    {
        if (!ValidateContentSpawn(file, out error)) return false;
        var record = ContentViewerSetup.WrapBackendFileInfo(file)!;
        var from = anchor ?? Camera.Main?.Transform;
        var forward = from is null ? Vector3.UnitZ : Mathx.Forward(from.Rotation);
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var position = (from?.Position ?? Vector3.Zero) + forward * SpawnDistance;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        if (FindFirstObjectByType<ContentNetworkSpawner>() is not { } spawner)
        {
            error = NoSpawnerText;
            return false;
        }
        spawner.RequestSpawnContent(record, position, rotation, "", null);
        return true;
    }
}
