using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>A collider added to a part of a model.</summary>
public class ColliderDescription
{
    public enum ColliderType
    {
        Box = 0,
        Sphere = 1,
        Capsule = 2,
    }

    public enum CapsuleDirection
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>Path of the part below the instance object; empty means the instance object itself.</summary>
    [CustomReadOnly(CustomReadOnlyFormat.None)]
    public string? Target;

    [JsonConverter(typeof(StringEnumConverter))]
    public ColliderType Type = ColliderType.Box;

    /// <summary>Centre in the part's local space.</summary>
    public Vector3 Center;

    /// <summary>Box size; (1, 1, 1) when unset.</summary>
    public Vector3? Size;

    /// <summary>Sphere or capsule radius; 0.5 when unset.</summary>
    public float? Radius;

    /// <summary>Capsule height; 2 when unset.</summary>
    public float? Height;

    /// <summary>Capsule axis; Y when unset.</summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public CapsuleDirection? Direction;
}
