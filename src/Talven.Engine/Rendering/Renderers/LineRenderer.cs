/*
 * Turns a list of points into a flat ribbon mesh, rebuilt whenever a camera collects draws.
 * Collect brings the points to world space, places two vertices per point, one to each side of the
 * line, and queues one draw with an identity model matrix. Vertices are written into one buffer
 * set while the mesh holds the other; the sets swap roles only when the new ribbon differs from
 * the shown one. EnsureRibbonBuffers must run before the arrays are filled, because it sizes them
 * to the current point count.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>A ribbon through points, with a width from start to end and a colour gradient along it.</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] _positions = Array.Empty<Vector3>();
    private Mesh? _ribbon;

    // The gradient the start and end colours write into; never one a caller handed over.
    private Gradient? _ends;

    public LineRenderer() => SharedMaterial = Material.DefaultLine;

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;

    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    public Gradient ColorGradient { get; set; } = new();

    public Color StartColor
    {
        get => ColorGradient.Evaluate(0f);
        // The other end is read back from the current gradient, so setting one end keeps the
        // other's colour.
        set => SetEnds(value, EndColor);
    }

    public Color EndColor
    {
        get => ColorGradient.Evaluate(1f);
        set => SetEnds(StartColor, value);
    }

    private void SetEnds(Color start, Color end)
    {
        _ends ??= new Gradient();
        _ends.SetEnds(start, end);
        ColorGradient = _ends;
    }

    public int PositionCount
    {
        get => _positions.Length;
        // Existing points survive a resize, added ones start at zero, and a negative count becomes
        // an empty line.
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;
    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        // The array is reused while the count stays the same, and the points are copied, so later
        // edits to the caller's array do not move the line.
        if (_positions.Length != positions.Length) _positions = new Vector3[positions.Length];
        Array.Copy(positions, _positions, positions.Length);
    }

    public int GetPositions(Vector3[] dest)
    {
        int n = Math.Min(dest.Length, _positions.Length);
        Array.Copy(_positions, dest, n);
        return n;
    }

    public override Bounds LocalBounds
    {
        get
        {
            if (_positions.Length == 0) return default;
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            foreach (var p in _positions)
            {
                // World points are brought into local space because Bounds transforms this box by
                // the object's matrix again.
                var local = UseWorldSpace ? Transform.InverseTransformPoint(p) : p;
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
            float w = MathF.Max(StartWidth, EndWidth) * WidthMultiplier;
            // The full width is added to the size, half on each side: points at x = 0 and x = 2
            // with width 0.1 give a box 2.1 by 0.1 by 0.1.
            return new Bounds((min + max) * 0.5f, max - min + new Vector3(w));
        }
    }

    internal override void Collect(RenderContext context)
    {
        var mat = SharedMaterial;
        if (_positions.Length < 2 || mat is null || mat.IsDestroyed) return;
        // A loop repeats its first point at the end: 4 points give n = 5, so 10 vertices and 4
        // quads.
        int n = _positions.Length + (Loop ? 1 : 0);
        EnsureRibbonBuffers(n);
        var world = _world!;
        for (int i = 0; i < _positions.Length; i++) world[i] = UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);
        if (Loop) world[n - 1] = world[0];
        var verts = _building.Verts!;
        var colors = _building.Colors!;
        var uvs = _building.Uvs!;
        var normals = _building.Normals!;
        for (int i = 0; i < n; i++)
        {
            // Inner points take their direction from both neighbours, which averages the corner;
            // the first and last have only one neighbour to use.
            var prev = world[Math.Max(0, i - 1)];
            var next = world[Math.Min(n - 1, i + 1)];
            var dir = Mathx.SafeNormalize(next - prev);
            var facing = Alignment == LineAlignment.View ? Mathx.SafeNormalize(context.CameraPosition - world[i]) : -Transform.Forward;
            var side = Mathx.SafeNormalize(Vector3.Cross(dir, facing));
            // The cross product vanishes when the line runs straight along the facing direction or
            // the neighbours coincide; a fixed side keeps the ribbon from collapsing to no width
            // there.
            if (side == Vector3.Zero) side = Vector3.UnitY;
            // Progress goes by point index, not distance: the middle of three points gets 0.5
            // wherever it lies. The early return for fewer than two points keeps the divisor above
            // zero.
            float t = (float)i / (n - 1);
            float half = Mathx.LerpUnclamped(StartWidth, EndWidth, t) * WidthMultiplier * 0.5f;
            verts[i * 2] = world[i] - side * half;
            verts[i * 2 + 1] = world[i] + side * half;
            colors[i * 2] = colors[i * 2 + 1] = ColorGradient.Evaluate(t);
            uvs[i * 2] = new Vector2(t, 0);
            uvs[i * 2 + 1] = new Vector2(t, 1);
            normals[i * 2] = normals[i * 2 + 1] = facing;
        }
        _ribbon ??= new Mesh("Line Ribbon");
        // A ribbon built as the one shown keeps that one (and its version): a still line leaves a still picture.
        if (!_shown.Same(verts, normals, uvs, colors))
        {
            _ribbon.MarkDynamic();
            // The mesh takes these arrays themselves, so the swap must follow, or the next build
            // would write into what the mesh shows.
            _ribbon.AdoptTriangles(verts, normals, uvs, colors, _tris!);
            (_shown, _building) = (_building, _shown);
        }
        var surface = SurfaceResolver.Resolve(mat, PropertyBlock) with { Cull = CullMode.Off };
        // The ribbon is built in world space: it sorts by its middle, so a ray in front of a panel draws over it.
        context.Items.Add(new DrawItem(_ribbon, 0, Matrix4x4.Identity, surface, SortingOrder) { SortPoint = _ribbon.Bounds.Center });
        IsVisible = true;
    }

    // The ribbon's arrays are this line's own and handed to its mesh without copies, two sets: the one the mesh shows and
    // the one the next ribbon is built in. They change size only with the point count.
    private Vector3[]? _world;
    private RibbonBuffers _building = new(), _shown = new();
    private int[]? _tris;

    private sealed class RibbonBuffers
    {
        public Vector3[]? Verts, Normals;
        public Vector2[]? Uvs;
        public Color[]? Colors;

        public void Ensure(int vertices)
        {
            if (Verts?.Length == vertices) return;
            Verts = new Vector3[vertices];
            Normals = new Vector3[vertices];
            Uvs = new Vector2[vertices];
            Colors = new Color[vertices];
        }

        /// <summary>
        /// A set that was never filled compares unequal, so the first ribbon always reaches the
        /// mesh.
        /// </summary>
        public bool Same(Vector3[] verts, Vector3[] normals, Vector2[] uvs, Color[] colors) =>
            Verts is not null && Verts.AsSpan().SequenceEqual(verts) && Normals.AsSpan().SequenceEqual(normals)
            && Uvs.AsSpan().SequenceEqual(uvs) && Colors.AsSpan().SequenceEqual(colors);
    }

    private void EnsureRibbonBuffers(int n)
    {
        _building.Ensure(n * 2);
        // The indices depend only on n, so they are rebuilt together with the world points and
        // otherwise reused.
        if (_world?.Length == n) return;
        _world = new Vector3[n];
        _tris = new int[(n - 1) * 6];
        for (int i = 0; i < n - 1; i++)
        {
            int a = i * 2;
            // Each quad is two triangles over the vertex pairs of neighbouring points: the first
            // quad uses 0, 1, 3 and 0, 3, 2.
            _tris[i * 6] = a; _tris[i * 6 + 1] = a + 1; _tris[i * 6 + 2] = a + 3;
            _tris[i * 6 + 3] = a; _tris[i * 6 + 4] = a + 3; _tris[i * 6 + 5] = a + 2;
        }
    }
}
