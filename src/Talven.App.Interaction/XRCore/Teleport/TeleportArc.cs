/*
 * Computes a parabola from the start point, velocity and gravity set by SetArcData, finds where it
 * lands and shows it with a pool of two-point lines. Call SetArcData before DrawArc in each frame;
 * DrawArc first searches for the landing in world space, then places the dashes in the local space
 * of a container turned along the pointer. Both use flight time in seconds as their common
 * measure, so a landing time directly clips the dashes. Show and Update build the lines, and
 * Update rebuilds them when thickness or count changes.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.XRCore.Teleport;

/// <summary>
/// A thrown projectile from the pointer: drawn as dashes that crawl outwards along the parabola, and
/// searched with one line cast per dash for where it first meets a teleport or a blocking surface.
/// </summary>
public class TeleportArc : Component
{
    private const string BaseColorProperty = "_BaseColor";

    private LineRenderer[]? _segments;
    /// <summary>
    /// Clock time at which the current crawl cycle began; moving it to now sets the dashes back to
    /// the start.
    /// </summary>
    private float _arcTimeOffset;
    private float _prevThickness;
    private int _prevSegmentCount;
    private bool _showArc = true;
    private Vector3 _startPos;
    private Vector3 _projectileVelocity;
    private bool _useGravity = true;
    private Transform? _arcObjectsTransfrom;
    private bool _arcInvalid;
    private bool _forceInvisibleArc;

    /// <summary>The render pipeline takes colours from "_BaseColor".</summary>
    public bool UseBaseColorProperty { get; set; }

    /// <summary>The arc hangs below this transform; the own transform when unset.</summary>
    public Transform? PointerTransform { get; set; }

    /// <summary>
    /// Sets the number of lines as well as the number of line casts. 60 over a duration of 3 gives
    /// steps of 0.05 flight seconds, about 0.5 units at a speed of 10; fewer steps cut the curve
    /// more coarsely and can miss thin surfaces.
    /// </summary>
    public int SegmentCount { get; set; } = 60;
    public float Thickness { get; set; } = 0.01f;

    /// <summary>Simulated flight time covered by the arc, in seconds.</summary>
    public float ArcDuration { get; set; } = 3f;

    /// <summary>Gap between dashes, in flight seconds.</summary>
    public float SegmentBreak { get; set; } = 0.025f;

    /// <summary>Crawl speed of the dashes, in flight seconds per second.</summary>
    public float ArcSpeed { get; set; } = 0.2f;

    public Material? Material { get; set; }

    public bool IsShown => _showArc;
    public bool IsInvalid => _arcInvalid;
    public Transform? ArcObjects => _arcObjectsTransfrom;
    public IReadOnlyList<LineRenderer> Segments => _segments ?? Array.Empty<LineRenderer>();

    private Transform Pointer => PointerTransform ??= Transform;

    protected override void Start()
    {
        _arcTimeOffset = Time.CurrentTime;
        PointerTransform ??= Transform;
    }

    protected override void Update()
    {
        if (Thickness != _prevThickness || SegmentCount != _prevSegmentCount) CreateLineRendererObjects();
    }

    /// <summary>
    /// Prepares the lines but enables none; they appear with the next DrawArc.
    /// </summary>
    public void Show(bool forceInvisibleArc)
    {
        _forceInvisibleArc = forceInvisibleArc;
        _showArc = true;
        if (_segments is null) CreateLineRendererObjects();
    }

    /// <summary>
    /// Disables the lines but keeps them, so the next Show need not build them again.
    /// </summary>
    public void Hide()
    {
        if (_showArc && _segments is not null)
            foreach (var s in _segments) s.Enabled = false;
        _showArc = false;
    }

    public void SetArcData(Vector3 position, Vector3 velocity, bool gravity, bool pointerAtBadAngle)
    {
        _startPos = position;
        _projectileVelocity = velocity;
        _useGravity = gravity;
        // Leaving a bad angle restarts the crawl, so the full arc returns from its first dash.
        if (_arcInvalid && !pointerAtBadAngle) _arcTimeOffset = Time.CurrentTime;
        _arcInvalid = pointerAtBadAngle;
    }

    /// <summary>
    /// Reaches just the lines that exist now; after a rebuild the colour has to be set again.
    /// </summary>
    public void SetColor(Color color)
    {
        if (_segments is null) return;
        foreach (var s in _segments)
        {
            s.StartColor = color;
            s.EndColor = color;
            if (UseBaseColorProperty) s.Material?.SetColor(BaseColorProperty, color);
        }
    }

    /// <summary>Draws this frame's dashes; true when the arc lands on a teleport surface (the hit describes it).</summary>
    public bool DrawArc(out RaycastHit hit, LayerMask teleportLayers, LayerMask blockingLayers)
    {
        // Lines exist only after Show or the first Update; until then a draw reports no landing.
        if (_arcObjectsTransfrom is null || _segments is null)
        {
            hit = default;
            return false;
        }
        // Local dashes run along the container's Z axis, so they match the searched path only if
        // the velocity given to SetArcData points along this pointer's forward and starts at its
        // position.
        _arcObjectsTransfrom.Rotation = Mathx.LookRotation(Pointer.Forward, Vector3.UnitY);
        float dash = ArcDuration / SegmentCount;
        float phase = (Time.CurrentTime - _arcTimeOffset) * ArcSpeed;
        // One cycle is a dash plus a gap, after which the pattern looks the same, so the jump back
        // is not seen. With the defaults that is 0.05 + 0.025 = 0.075 flight seconds, covered in
        // 0.375 s at a speed of 0.2.
        if (phase > dash + SegmentBreak)
        {
            _arcTimeOffset = Time.CurrentTime;
            phase = 0f;
        }
        float landing = FindProjectileCollision(out hit, teleportLayers, blockingLayers);
        if (_arcInvalid)
        {
            // A bad angle shows only a stub from the controller; the landing still counts.
            DrawArcSegment(0, 0f, MathF.Min(landing, dash));
            DisableFrom(1);
        }
        else DrawDashes(phase, dash, landing);
        return landing < float.MaxValue;
    }

    private void DrawDashes(float phase, float dash, float landing)
    {
        int first = 0;
        if (phase > SegmentBreak)
        {
            DrawArcSegment(0, 0f, MathF.Min(landing, phase - SegmentBreak));
            first = 1;
        }
        if (phase >= landing)
        {
            DisableFrom(0);
            return;
        }
        int last = first - 1;
        for (int i = first; i < _segments!.Length; i++)
        {
            // Cut short at the end of the flight or at the landing. Without a landing the value is
            // float.MaxValue, so the duration alone limits the dash.
            float end = MathF.Min(MathF.Min(phase + dash, ArcDuration), landing);
            DrawArcSegment(i, phase, end);
            last = i;
            if (phase + dash >= ArcDuration || phase + dash >= landing) break;
            phase += dash + SegmentBreak;
            if (phase >= ArcDuration || phase >= landing) break;
        }
        // The previous frame may have used more lines, which would otherwise stay visible past the
        // landing. Because of the gaps, a full default arc needs only about 40 of the 60.
        DisableFrom(last + 1);
    }

    /// <summary>The flight time at which the arc lands on a teleport surface, or float.MaxValue (blocked or no landing).</summary>
    public float FindProjectileCollision(out RaycastHit hit, LayerMask teleportLayers, LayerMask blockingLayers)
    {
        float step = ArcDuration / SegmentCount;
        var previous = GetArcPositionAtTime(0f, true);
        // One cast against both masks finds the nearer surface of either kind, so a blocker in
        // front of a teleport surface hides it.
        int mask = teleportLayers.Value | blockingLayers.Value;
        for (int i = 1; i <= SegmentCount; i++)
        {
            var next = GetArcPositionAtTime(i * step, true);
            if (Physics.Linecast(previous, next, out hit, mask) && hit.Collider is { } collider)
            {
                int layer = collider.SceneObject.Layer;
                // A blocking surface wins, also when its layer is in both masks.
                if (blockingLayers.Contains(layer)) return float.MaxValue;
                if (teleportLayers.Contains(layer))
                {
                    float segment = Vector3.Distance(previous, next);
                    // Turns the hit's share of this step into flight time, treating the step as
                    // straight. A hit halfway along step 11 with steps of 0.05 gives 0.5 + 0.025 =
                    // 0.525.
                    return (i - 1) * step + step * (segment > 0f ? hit.Distance / segment : 0f);
                }
            }
            previous = next;
        }
        hit = default;
        return float.MaxValue;
    }

    /// <summary>
    /// Start plus velocity times t plus half gravity times t squared. Thrown level at 10 under a
    /// gravity of 10, the point after 1 s is 10 ahead and 5 down. The local form leaves out the
    /// start, which is the container's origin, and turns gravity into the container's axes so that
    /// the curve still bends towards the ground.
    /// </summary>
    public Vector3 GetArcPositionAtTime(float time, bool useWorldSpace)
    {
        var gravity = _useGravity ? Physics.Gravity : Vector3.Zero;
        if (useWorldSpace) return _startPos + _projectileVelocity * time + 0.5f * time * time * gravity;
        var container = _arcObjectsTransfrom ?? Pointer;
        var localGravity = container.InverseTransformDirection(gravity);
        return Vector3.UnitZ * _projectileVelocity.Length() * time + 0.5f * time * time * localGravity;
    }

    private void DrawArcSegment(int index, float startTime, float endTime)
    {
        var line = _segments![index];
        // Invisibility affects the drawing alone; the landing search runs as usual.
        line.Enabled = !_forceInvisibleArc;
        line.SetPosition(0, GetArcPositionAtTime(startTime, false));
        line.SetPosition(1, GetArcPositionAtTime(endTime, false));
    }

    private void DisableFrom(int index)
    {
        for (int i = Math.Max(0, index); i < _segments!.Length; i++) _segments[i].Enabled = false;
    }

    private void CreateLineRendererObjects()
    {
        // Destroying the container takes the old lines below it along, so a rebuild leaves none
        // behind.
        if (_arcObjectsTransfrom is not null) Destroy(_arcObjectsTransfrom.SceneObject);
        var container = new SceneObject("ArcObjects");
        container.Transform.SetParent(Pointer, false);
        _arcObjectsTransfrom = container.Transform;
        int count = Math.Max(0, SegmentCount);
        _segments = new LineRenderer[count];
        for (int i = 0; i < count; i++)
        {
            var segment = new SceneObject("LineRenderer_" + i);
            segment.Transform.SetParent(container.Transform, false);
            var line = segment.AddComponent<LineRenderer>();
            line.ReceiveShadows = false;
            line.LightProbeUsage = LightProbeUsage.Off;
            // DrawArcSegment supplies positions local to the container; world space would draw the
            // arc around the scene's origin.
            line.UseWorldSpace = false;
            if (Material is not null) line.SharedMaterial = Material;
            line.StartWidth = Thickness;
            line.EndWidth = Thickness;
            line.PositionCount = 2;
            line.Enabled = false;
            _segments[i] = line;
        }
        // Remembering the values stops Update from rebuilding every frame. The raw count is
        // stored, not the clamped one, so a negative count also settles after one rebuild.
        _prevThickness = Thickness;
        _prevSegmentCount = SegmentCount;
    }
}
