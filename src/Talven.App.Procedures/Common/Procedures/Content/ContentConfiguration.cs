using System.Numerics;
using System.Runtime.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>A 3D model of the procedure (also the base of images and videos) and its placed instances.</summary>
[DisplayTitle("3D model", "ModelContent")]
public class ContentConfiguration : BaseContentConfiguration
{
    private static long _totalCounter;

    /// <summary>Sequence number of this object in the running process; never written.</summary>
    [JsonIgnore]
    public long Counter = GetTotalCounter();

    /// <summary>Obsolete backend file id; the file name is used instead.</summary>
    [HideInEditor]
    public string? BackendFileID;

    /// <summary>Temporary configuration of the editor.</summary>
    [HideInEditor]
    public bool IsTemporary;

    /// <summary>Estimated memory of the content, in bytes.</summary>
    [Advanced]
    [HideInEditor]
    [CustomReadOnly(CustomReadOnlyFormat.Memory)]
    public long MemoryUsage;

    [Advanced]
    [HideInEditor]
    [JsonConverter(typeof(StringEnumConverter))]
    public ContentType ContentType = ContentType.Model;

    /// <summary>Placeholder references created by the editor.</summary>
    public List<TargetReference> TempTargetReferences = new();

    /// <summary>Named sub-objects that operations and actions target.</summary>
    public List<TargetReference> TargetReferences = new();

    /// <summary>Colliders added to parts of the model.</summary>
    public List<ColliderDescription> ColliderDescriptions = new();

    [ChildAddLabel("Grab point", "Add a grab point to the Right grab points list")]
    public List<GrabPointData>? RightGrabPoints;

    [ChildAddLabel("Grab point", "Add a grab point to the Left grab points list")]
    public List<GrabPointData>? LeftGrabPoints;

    /// <summary>Rotation of the held object on platforms without a headset.</summary>
    [Advanced]
    public Vector3? NonVrRotation;

    /// <summary>Skinned meshes keep updating while off screen; true when unset.</summary>
    [Advanced]
    [BoolDefaults(false, false, "True", "False")]
    public bool? UpdateWhenOffscreen;

    /// <summary>The model is wearable equipment of these categories; a non-empty list adds a parent above the model.</summary>
    public List<string> EquipmentCategories = new();

    public List<ContentInstance> Instances = new();

    /// <summary>The current counter value; advances it.</summary>
    public static long GetTotalCounter() => Interlocked.Increment(ref _totalCounter) - 1;

    public override LocalizedBundle.ContentGroupId GetContentGroup() => GetContentGroupId(ContentType);

    public static LocalizedBundle.ContentGroupId GetContentGroupId(ContentType type)
    {
        switch (type)
        {
            case ContentType.Image: return LocalizedBundle.ContentGroupId.Image;
            case ContentType.Video: return LocalizedBundle.ContentGroupId.Video;
            case ContentType.Model: return LocalizedBundle.ContentGroupId.Model;
            default:
                Log.Error("[ContentConfiguration] Cannot find contentgroup for " + type);
                return LocalizedBundle.ContentGroupId.Unknown;
        }
    }

    [OnDeserialized]
    internal void OnAfterRead(StreamingContext context)
    {
        foreach (var instance in Instances)
            if (instance is not null) instance.ConfigurationUID = UID;
    }

    public override string ToString() =>
        "ContentConfig " + (FileName ?? "NULL") + " UID " + (UID ?? "NULL") + " " + Counter +
        " Instances " + (Instances is null ? "NULL" : Instances.Count.ToString());
}
