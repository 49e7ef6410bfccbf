using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

public enum Hand
{
    Left = 0,
    Right = 1,
    UnAssigned = 2,
}

/// <summary>A pointer ray with a hit sphere from an avatar hand, in the participant's colour.</summary>
public sealed class WandPointerNetworked : Component
{
    public const string ShaderName = "Tarnwick/Unlit/Transparent/HighlightBehindSolids";
    public const float MaxLength = 50f;
    // The ray as built, before its first cast sets its length.
    public const float InitialLength = 100f;

    public float LineThickness = 0.002f;
    public float HitPointScale = 0.02f;
    public bool disablePointers;
    [SerializeField] internal Color _color = new(1, 0, 1, 1);
    [SerializeField] internal Hand _assignedHand = Hand.Left;
    public LayerMask ExclusionLayers;
    private SceneObject? _pointerLine, _pointerHitPoint;
    private Material? _material;
    private bool _state = true;

    public Hand AssignedHand => _assignedHand;
    public SceneObject? PointerLine => _pointerLine;
    public SceneObject? PointerHitPoint => _pointerHitPoint;
    public Material? SharedMaterial => _material;

    public Color Color
    {
        get => _color;
        set
        {
            var d = new Vector4(value.R - _color.R, value.G - _color.G, value.B - _color.B, value.A - _color.A);
            if (d.LengthSquared() < 1e-10f) return;
            _color = value;
            if (_pointerLine is null) CreatePointer();
            _material?.SetColor("_Color", value);
        }
    }

    public bool State
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            ShowParts(value);
        }
    }

    protected override void Awake() => CreatePointer();

    private void CreatePointer()
    {
        if (disablePointers || _pointerLine is not null) return;
        _pointerLine = Part(PrimitiveType.Cube, "Pointer Line", new Vector3(LineThickness, LineThickness, InitialLength), new Vector3(0, 0, InitialLength / 2));
        _pointerHitPoint = Part(PrimitiveType.Sphere, "Pointer Hit Point", new Vector3(HitPointScale), new Vector3(0, 0, InitialLength));
        _pointerHitPoint.SetActive(false);
        var shader = Shader.Find(ShaderName);
        if (shader is null)
        {
            Log.Warning("[WandPointerNetworked] Unable to find Shader " + ShaderName);
            return;
        }
        _material = new Material(shader) { Name = "Wand pointer" };
        _material.SetColor("_Color", _color);
        _pointerLine.GetComponent<MeshRenderer>()!.SharedMaterial = _material;
        _pointerHitPoint.GetComponent<MeshRenderer>()!.SharedMaterial = _material;
    }

    private SceneObject Part(PrimitiveType type, string name, Vector3 scale, Vector3 position)
    {
        var part = new SceneObject(name) { Layer = SceneObject.Layer };
        part.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(type);
        part.AddComponent<MeshRenderer>();
        part.Transform.SetParent(Transform, false);
        part.Transform.LocalScale = scale;
        part.Transform.LocalPosition = position;
        return part;
    }

    protected override void OnEnable() => ShowParts(_state);

    protected override void OnDisable() => ShowParts(false);

    private void ShowParts(bool show)
    {
        if (_pointerLine is { } line && line && line.ActiveSelf != show) line.SetActive(show);
        if (!show && _pointerHitPoint is { } hit && hit && hit.ActiveSelf) hit.SetActive(false);
    }

    protected override void Update()
    {
        if (!_state || _pointerLine is null) return;
        var forward = Transform.Forward;
        var direction = forward.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(forward);
        bool hit = Physics.Raycast(Transform.Position, direction, out var info, MaxLength, ~ExclusionLayers.Value);
        float d = hit ? info.Distance : MaxLength;
        _pointerLine.Transform.LocalScale = new Vector3(LineThickness, LineThickness, d);
        _pointerLine.Transform.LocalPosition = new Vector3(0, 0, d / 2);
        if (!_pointerLine.ActiveSelf) _pointerLine.SetActive(true);
        if (_pointerHitPoint is not { } sphere) return;
        if (!hit)
        {
            if (sphere.ActiveSelf) sphere.SetActive(false);
            return;
        }
        sphere.Transform.LocalPosition = new Vector3(0, 0, d);
        sphere.Transform.LocalScale = new Vector3(HitSphereSize(d));
        if (!sphere.ActiveSelf) sphere.SetActive(true);
    }

    /// <summary>The hit sphere grows with the distance, to its full size from e - 1 on.</summary>
    public float HitSphereSize(float distance) => LineThickness + Mathx.Clamp(MathF.Log(distance + 1), 0, 1) * (HitPointScale - LineThickness);
}
