using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.XR.Simulation;

/// <summary>
/// The real room around a simulated device: a floor, walls and posters on a layer of their own, which
/// the application's cameras cull and the device's cameras, raycasters and plane detection see.
/// </summary>
public sealed class SimulatedRoom
{
    public const string LayerName = "Real World";
    public const int Layer = 30;

    private const float WallThickness = 0.1f;
    private const float PosterOffset = 0.002f;

    private readonly List<RoomSurface> _surfaces = [];
    private readonly Dictionary<Collider, RoomSurface> _surfaceOf = [];
    private volatile RoomPoster[] _posters = [];

    static SimulatedRoom() => StaticResets.Register("Platform.XR.SimulatedRoom", () => Current = null);

    private SimulatedRoom()
    {
        Layers.Define(Layer, LayerName);
        Root = new SceneObject("Simulated Room") { Layer = Layer };
    }

    /// <summary>The room the simulated devices see, or null.</summary>
    public static SimulatedRoom? Current { get; private set; }

    public static LayerMask Mask => new(1 << Layer);

    public SceneObject Root { get; }

    public IReadOnlyList<RoomSurface> Surfaces => _surfaces;

    /// <summary>The posters hung so far; safe to read from any thread.</summary>
    public IReadOnlyList<RoomPoster> Posters => _posters;

    /// <summary>
    /// Builds a box room (floor and four walls, no ceiling) of the given inner size, its floor's centre at
    /// <paramref name="floorCenter"/>, and makes it the current room (a previous one is destroyed).
    /// </summary>
    public static SimulatedRoom Create(Vector3 size, Vector3 floorCenter)
    {
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) throw new ArgumentOutOfRangeException(nameof(size), "A room has a positive size.");
        Current?.Destroy();
        var room = new SimulatedRoom();
        float hx = size.X / 2f, hz = size.Z / 2f, hy = size.Y / 2f;
        room.AddSurface("Floor", floorCenter, Mathx.FromEuler(90f, 0f, 0f), new Vector2(size.X, size.Z), new Color(0.42f, 0.4f, 0.38f));
        var mid = floorCenter + new Vector3(0f, hy, 0f);
        room.AddSurface("Wall Ahead", mid + new Vector3(0f, 0f, hz), Quaternion.Identity, new Vector2(size.X, size.Y), new Color(0.62f, 0.62f, 0.6f));
        room.AddSurface("Wall Behind", mid - new Vector3(0f, 0f, hz), Mathx.FromEuler(0f, 180f, 0f), new Vector2(size.X, size.Y), new Color(0.6f, 0.6f, 0.62f));
        room.AddSurface("Wall Right", mid + new Vector3(hx, 0f, 0f), Mathx.FromEuler(0f, 90f, 0f), new Vector2(size.Z, size.Y), new Color(0.58f, 0.6f, 0.6f));
        room.AddSurface("Wall Left", mid - new Vector3(hx, 0f, 0f), Mathx.FromEuler(0f, -90f, 0f), new Vector2(size.Z, size.Y), new Color(0.6f, 0.58f, 0.6f));
        Current = room;
        return room;
    }

    /// <summary>
    /// Adds a flat face seen from the side its rotation's −Z points to (as a quad is), backed by a thin box.
    /// </summary>
    public RoomSurface AddSurface(string name, Vector3 center, Quaternion rotation, Vector2 size, Color color)
    {
        var box = Primitives.Create(PrimitiveType.Cube);
        box.Name = name;
        box.Layer = Layer;
        box.Transform.SetParent(Root.Transform, false);
        var normal = Vector3.Transform(-Vector3.UnitZ, rotation);
        box.Transform.SetPositionAndRotation(center - normal * (WallThickness / 2f), rotation);
        box.Transform.LocalScale = new Vector3(size.X, size.Y, WallThickness);
        box.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = color };
        var collider = box.AddComponent<BoxCollider>();
        var surface = new RoomSurface(_surfaces.Count, center, normal, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), size / 2f);
        _surfaces.Add(surface);
        _surfaceOf[collider] = surface;
        return surface;
    }

    /// <summary>
    /// Hangs a picture (its readable pixels are copied) with its centre at <paramref name="center"/>, seen
    /// from the side its rotation's −Z points to, with a collider of its own.
    /// </summary>
    public RoomPoster AddPoster(string name, Texture2D picture, Vector3 center, Quaternion rotation, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (size.X <= 0f || size.Y <= 0f) throw new ArgumentOutOfRangeException(nameof(size), "A poster has a positive size.");
        var pixels = picture.GetRawTextureData();
        if (picture.Format != TextureFormat.RGBA32 || pixels.Length < picture.Width * picture.Height * 4)
            throw new ArgumentException("A poster's picture is a readable RGBA32 texture.", nameof(picture));
        var normal = Vector3.Transform(-Vector3.UnitZ, rotation);
        var quad = Primitives.Create(PrimitiveType.Quad);
        quad.Name = name;
        quad.Layer = Layer;
        quad.Transform.SetParent(Root.Transform, false);
        // Just off its wall, so the wall neither hides it nor takes its rays.
        quad.Transform.SetPositionAndRotation(center + normal * PosterOffset, rotation);
        quad.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        picture.FilterMode = FilterMode.Point;
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = picture };
        quad.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.001f);
        var poster = new RoomPoster(center + normal * PosterOffset, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation),
            size.X, size.Y, pixels, picture.Width, picture.Height);
        _posters = [.. _posters, poster];
        return poster;
    }

    /// <summary>The floor or wall a collider of the room belongs to (posters belong to none).</summary>
    public bool TryGetSurface(Collider? collider, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RoomSurface? surface)
    {
        surface = null;
        return collider is not null && _surfaceOf.TryGetValue(collider, out surface);
    }

    /// <summary>
    /// A feature point near a surface point: the point moved by up to half a centimetre on each axis,
    /// the same every time for the same centimetre cell.
    /// </summary>
    public static Vector3 FeaturePointNear(Vector3 point)
    {
        int x = (int)MathF.Floor(point.X * 100f), y = (int)MathF.Floor(point.Y * 100f), z = (int)MathF.Floor(point.Z * 100f);
        uint seed = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791);
        return point + new Vector3(Unit(ref seed) - 0.5f, Unit(ref seed) - 0.5f, Unit(ref seed) - 0.5f) * 0.01f;
    }

    // A fixed sequence of numbers in [0, 1) from a seed (xorshift).
    private static float Unit(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        if (state == 0) state = 0x9E3779B9u;
        return (state & 0xFFFFFF) / 16777216f;
    }

    /// <summary>A ray against the room only.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) =>
        Physics.Raycast(ray, out hit, maxDistance, Mask, QueryTriggerInteraction.Ignore);

    /// <summary>Keeps a camera of the application from drawing the room (the passthrough image shows it).</summary>
    public static void HideFrom(Camera camera) => camera.CullingMask = new LayerMask(camera.CullingMask.Value & ~(1 << Layer));

    public void Destroy()
    {
        if (!Root.IsDestroyed) EngineObject.Destroy(Root);
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
