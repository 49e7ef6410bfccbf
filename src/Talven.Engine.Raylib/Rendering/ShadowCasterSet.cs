using System.Numerics;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// Plans a shadow pass from its casters. Casters that did not change since the last pass (mesh and its version,
/// place, cut-out texture and its content, the same light view and map size) are kept drawn in a still map; a
/// pass draws only the others over a copy of it. The map is the nearest depth of all casters, whatever their
/// order, so the result is the map of every caster drawn at once. With nothing moving the still map is the
/// shadow map and the pass draws nothing.
/// </summary>
internal sealed class ShadowCasterSet
{
    /// <summary>One caster as the shadow programs draw it: only a cut-out reads its texture, colour and cutoff.</summary>
    public readonly record struct Caster(Mesh Mesh, int MeshVersion, int SubMesh, Matrix4x4 Model, bool Clip, Texture? Texture,
        int TextureVersion, Color BaseColor, Vector4 ST, float Cutoff)
    {
        public static Caster Of(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface)
        {
            bool clip = surface.Surface == SurfaceType.Cutout;
            var texture = clip ? surface.MainTexture : null;
            return new Caster(mesh, mesh.Version, subMesh, model, clip, texture, texture?.ContentVersion ?? 0,
                clip ? surface.BaseColor : default, clip ? surface.MainTextureST : default, clip ? surface.Cutoff : 0f);
        }

        // By reference: two destroyed objects compare equal as engine objects.
        public bool Equals(Caster other) => ReferenceEquals(Mesh, other.Mesh) && MeshVersion == other.MeshVersion && SubMesh == other.SubMesh
            && Model == other.Model && Clip == other.Clip && ReferenceEquals(Texture, other.Texture) && TextureVersion == other.TextureVersion
            && BaseColor == other.BaseColor && ST == other.ST && Cutoff == other.Cutoff;

        public override int GetHashCode() => HashCode.Combine(Mesh.InstanceId, MeshVersion, SubMesh, Model.Translation, Model.M11, Model.M12, Model.M13);
    }

    private readonly List<Caster> _pending = new();
    private HashSet<Caster> _pendingSet = new();
    private HashSet<Caster> _previous = new();
    private readonly List<Caster> _still = new();
    private readonly HashSet<Caster> _stillSet = new();
    private readonly List<Caster> _moving = new();
    private ShadowPass _pendingPass, _previousPass, _stillPass;
    private bool _havePrevious, _stillDrawn;

    /// <summary>The casters the still map holds (drawn anew when <see cref="Plan"/> says so).</summary>
    public IReadOnlyList<Caster> Still => _still;

    /// <summary>The casters of this pass the still map does not hold: drawn over it each pass.</summary>
    public IReadOnlyList<Caster> Moving => _moving;

    public void Begin(in ShadowPass pass)
    {
        _pendingPass = pass;
        _pending.Clear();
    }

    public void Add(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface) => _pending.Add(Caster.Of(mesh, subMesh, model, surface));

    /// <summary>
    /// Splits the gathered casters into still and moving; true when the still map must be drawn again (with
    /// <see cref="Still"/>, after clearing it) before the moving casters go over it. An empty still set needs no map.
    /// </summary>
    public bool Plan()
    {
        _pendingSet.Clear();
        foreach (var c in _pending) _pendingSet.Add(c);
        bool sameView = _havePrevious && _pendingPass == _previousPass;
        bool stillHolds = _stillDrawn && _pendingPass == _stillPass;
        if (stillHolds)
            foreach (var c in _still)
                if (!_pendingSet.Contains(c)) { stillHolds = false; break; }
        // Settled since the still map was drawn: taken into it, so they stop costing a draw every pass.
        bool settled = false;
        if (sameView)
            foreach (var c in _pending)
                if (_previous.Contains(c) && !_stillSet.Contains(c)) { settled = true; break; }
        bool redraw = !stillHolds || settled;
        if (redraw)
        {
            _still.Clear();
            _stillSet.Clear();
            if (sameView)
                foreach (var c in _pending)
                    if (_previous.Contains(c) && _stillSet.Add(c)) _still.Add(c);
            _stillPass = _pendingPass;
            _stillDrawn = _still.Count > 0;
        }
        _moving.Clear();
        foreach (var c in _pending)
            if (!_stillSet.Contains(c)) _moving.Add(c);
        (_previous, _pendingSet) = (_pendingSet, _previous);
        _previousPass = _pendingPass;
        _havePrevious = true;
        return redraw && _stillDrawn;
    }

    /// <summary>True when the still map is drawn and holds casters of this pass.</summary>
    public bool HasStill => _stillDrawn;

    /// <summary>The maps were made anew: nothing is taken as drawn.</summary>
    public void Forget()
    {
        _stillDrawn = false;
        _still.Clear();
        _stillSet.Clear();
        _havePrevious = false;
        _previous.Clear();
    }

    /// <summary>A rectangle of a shadow map's texels, X1 and Y1 past its end.</summary>
    public readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }

    /// <summary>
    /// The texels the casters may cover in the pass's map: their meshes' bounds through the light's view, widened by
    /// two texels for rasterisation at the edges, within the map.
    /// </summary>
    public static TexelRect Footprint(IReadOnlyList<Caster> casters, in ShadowPass pass)
    {
        var viewProjection = pass.View * pass.Projection;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < casters.Count; i++)
        {
            var c = casters[i];
            var toClip = c.Model * viewProjection;
            var b = c.Mesh.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = b.Center + b.Extents * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
                var clip = Vector4.Transform(new Vector4(local, 1f), toClip);
                float x = clip.X / clip.W, y = clip.Y / clip.W;
                if (clip.W <= 1e-6f || !float.IsFinite(x) || !float.IsFinite(y)) return new TexelRect(0, 0, pass.Resolution, pass.Resolution);
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        }
        if (minX > maxX) return default;
        int size = pass.Resolution;
        int Texel(float ndc, int round) => (int)Math.Clamp((round < 0 ? MathF.Floor((ndc * 0.5f + 0.5f) * size) : MathF.Ceiling((ndc * 0.5f + 0.5f) * size)) + 2 * round, 0, size);
        return new TexelRect(Texel(minX, -1), Texel(minY, -1), Texel(maxX, 1), Texel(maxY, 1));
    }
}
