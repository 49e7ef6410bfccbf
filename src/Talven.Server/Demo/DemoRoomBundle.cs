using System.IO.Compression;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Talven.Server.Demo;

/// <summary>
/// The demo room as an engine bundle: a ZIP holding "bundle.json" and the room's GLB. The scene holds the room
/// model (floor and walls, marked with BundleModelInfo), a directional light and the box that bounds the content.
/// </summary>
public static class DemoRoomBundle
{
    public const string ManifestName = "bundle.json";
    public const string ScenePath = "Assets/Scenes/DemoRoom.scene";
    public const string RoomModelEntry = "models/demo-room.glb";

    /// <summary>Half the floor's side in metres; the walls stand just outside it.</summary>
    public const float HalfSize = 6f;
    public const float WallHeight = 3f;

    /// <summary>The client's layers that its rigs walk on and are stopped by, as an environment's author sets them.</summary>
    public const int TeleportSurfaceLayer = 8, TeleportBlockingLayer = 10;

    private static readonly Vector4 FloorColor = new(0.55f, 0.53f, 0.5f, 1f);
    private static readonly Vector4 WallColor = new(0.86f, 0.83f, 0.76f, 1f);

    public static IReadOnlyList<DemoBox> RoomBoxes()
    {
        const float t = 0.1f;
        float side = 2 * HalfSize, y = WallHeight / 2f, off = HalfSize + t / 2f;
        return new[]
        {
            new DemoBox("Floor", new Vector3(0f, -t / 2f, 0f), new Vector3(side, t, side), FloorColor),
            new DemoBox("Wall North", new Vector3(0f, y, off), new Vector3(side + 2 * t, WallHeight, t), WallColor),
            new DemoBox("Wall South", new Vector3(0f, y, -off), new Vector3(side + 2 * t, WallHeight, t), WallColor),
            new DemoBox("Wall East", new Vector3(off, y, 0f), new Vector3(t, WallHeight, side), WallColor),
            new DemoBox("Wall West", new Vector3(-off, y, 0f), new Vector3(t, WallHeight, side), WallColor),
        };
    }

    public static byte[] Write()
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, ManifestName, System.Text.Encoding.UTF8.GetBytes(Manifest().ToJsonString()));
            Add(zip, RoomModelEntry, DemoGlb.Write("Demo Room", RoomBoxes()));
        }
        return memory.ToArray();
    }

    /// <summary>The scene in the bundle's documented form: objects with pose, layer, model, components and children.</summary>
    public static JsonObject Manifest()
    {
        // The light looks down at 50 degrees, turned 30 degrees off the room's axis.
        var sun = Quaternion.CreateFromYawPitchRoll(-30f * MathF.PI / 180f, 50f * MathF.PI / 180f, 0f);
        var objects = new JsonArray
        {
            SceneObject("Demo Room", Vector3.Zero, Quaternion.Identity, Vector3.One, RoomModelEntry, "BundleModelInfo"),
            SceneObject("Sun", new Vector3(0f, WallHeight, 0f), sun, Vector3.One, null, "Light"),
            // Its position is the centre of the bounds and its scale their size.
            SceneObject("MaxContentSizeBounds", new Vector3(0f, WallHeight / 2f, 0f), Quaternion.Identity,
                new Vector3(2 * HalfSize - 0.5f, WallHeight, 2 * HalfSize - 0.5f), null, "MaxContentSizeBounds"),
            SceneObject("Sky", Vector3.Zero, Quaternion.Identity, Vector3.One, null, "EnvironmentSkyboxSetter", SkyFields()),
        };
        // The floor is walked on and the walls stop the walker, as an environment's own colliders do: each box's scale is its size.
        foreach (var box in RoomBoxes())
            objects.Add(SceneObject(box.Name + " Collider", box.Center, Quaternion.Identity, box.Size, null, "BoxCollider",
                layer: box.Name == "Floor" ? TeleportSurfaceLayer : TeleportBlockingLayer));
        foreach (var holder in SpawnPointHolders()) objects.Add(holder);
        return new JsonObject
        {
            ["scenes"] = new JsonArray { new JsonObject { ["path"] = ScenePath, ["objects"] = objects } },
        };
    }

    /// <summary>The room's procedural sky: a deep blue above, a warm ground below.</summary>
    public static JsonObject SkyFields() => new()
    {
        ["_skyboxType"] = 3,
        ["_skyboxMaterial"] = new JsonObject
        {
            ["name"] = "Demo Room Sky",
            ["shader"] = "Skybox/Procedural",
            ["colors"] = new JsonObject
            {
                ["_SkyTint"] = new JsonArray(0.35f, 0.45f, 0.75f, 1f),
                ["_GroundColor"] = new JsonArray(0.42f, 0.38f, 0.33f, 1f),
            },
            ["floats"] = new JsonObject { ["_Exposure"] = 1.25f },
        },
    };

    /// <summary>
    /// The room's thumbnail and panorama points as named holders without their components, as environments built
    /// before the components existed carry them; the client rebuilds the components when it first needs them.
    /// </summary>
    public static IEnumerable<JsonObject> SpawnPointHolders()
    {
        yield return Holder("Thumbnail Spawn point", new Vector3(0f, 1.7f, -0.8f), Holder("Look At Point", new Vector3(0.3f, -0.5f, 4f)));
        yield return Holder("Panorama Spawn point", new Vector3(0f, 1.5f, 0.5f));
    }

    private static JsonObject Holder(string name, Vector3 position, params JsonObject[] children) => new()
    {
        ["name"] = name,
        ["position"] = new JsonArray(position.X, position.Y, position.Z),
        ["rotation"] = new JsonArray(0f, 0f, 0f, 1f),
        ["scale"] = new JsonArray(1f, 1f, 1f),
        ["layer"] = 0,
        ["model"] = null,
        ["components"] = new JsonArray(),
        ["children"] = new JsonArray(children.ToArray<JsonNode?>()),
    };

    private static JsonObject SceneObject(string name, Vector3 position, Quaternion rotation, Vector3 scale, string? model, string component,
        JsonObject? fields = null, int layer = 0) => new()
    {
        ["name"] = name,
        ["position"] = new JsonArray(position.X, position.Y, position.Z),
        ["rotation"] = new JsonArray(rotation.X, rotation.Y, rotation.Z, rotation.W),
        ["scale"] = new JsonArray(scale.X, scale.Y, scale.Z),
        ["layer"] = layer,
        ["model"] = model,
        ["components"] = new JsonArray { new JsonObject { ["type"] = component, ["fields"] = fields ?? new JsonObject() } },
        ["children"] = new JsonArray(),
    };

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
