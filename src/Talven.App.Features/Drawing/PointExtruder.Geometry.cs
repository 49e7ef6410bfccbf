/*
 * Turns stroke points into vertices, normals, UVs and triangles, and splits a long stroke over
 * several meshes. Points enter through _sink: AddToBuffer holds them until two exist, PrepareShape
 * builds the first segment, and AddToCurrent then appends. A full mesh is uploaded and closed, and
 * its last two points go back through AddToBuffer to start the next one. Point p of the current
 * mesh owns the n vertices from p * n, which both appending and later rewriting rely on.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Drawing;

public partial class PointExtruder
{
    private void AddToBuffer(List<OrientedPoint> points)
    {
        int take = Math.Min(Buffer - _currentPoints.Count, points.Count);
        for (int i = 0; i < take; i++) _currentPoints.Add(points[i]);
        // A lone first point waits here with no geometry and no event; the second one releases
        // both.
        if (_currentPoints.Count != Buffer) return;
        PrepareShape();
        OnPointsAdded?.Invoke(new List<OrientedPoint>(_currentPoints));
        _sink = AddToCurrent;
        if (points.Count > take) AddToCurrent(points.GetRange(take, points.Count - take));
    }

    private void AddToCurrent(List<OrientedPoint> points)
    {
        // A copy, because the overflow path removes points from it and the caller's list must stay
        // whole.
        var incoming = new List<OrientedPoint>(points);
        int room = _maxPointsPerMesh - _currentPoints.Count;
        if (incoming.Count <= room)
        {
            _currentPoints.AddRange(incoming);
            OnPointsAdded?.Invoke(incoming);
            Append();
            return;
        }
        // With room for 102 points, 100 held and 5 incoming, 2 close this mesh and 3 go on. The
        // next mesh starts with the 2 carried points, and since a mesh holds at least 3, every
        // further round takes a new point and the recursion ends.
        OverFlowAdd(incoming.GetRange(0, room));
        incoming.RemoveRange(0, room);
        _sink(incoming);
    }

    private void OverFlowAdd(List<OrientedPoint> points)
    {
        _currentPoints.AddRange(points);
        OnPointsAdded?.Invoke(points);
        Append();
        // The upload must come before GetNewMesh, which clears the lists and gives a collider only
        // to a mesh that already has vertices.
        UpdateMesh();
        GetNewMesh();
    }

    private void PrepareShape()
    {
        AddPointGeometry(_currentPoints[0], 0f);
        // As every later segment, the first one goes by the flag of the point it ends at: a stroke's first point is
        // never connected, so its first segment (all of a stroke a slow frame drew at once) would go undrawn.
        if (_currentPoints[1].ConnectToPrevious) AddSegment(0);
        AddPointGeometry(_currentPoints[1], 1f);
        _previousSegmentCount = 2;
        _prepared = true;
    }

    private void Append()
    {
        // Counts the points that have no geometry yet; _previousSegmentCount is how many already
        // do.
        int k = _currentPoints.Count - _previousSegmentCount;
        if (k < 1) return;
        int n = _shape.Verts.Length;
        for (int j = _previousSegmentCount; j < _currentPoints.Count; j++)
        {
            // Taken before the new vertices are added, so it is where the preceding point's
            // vertices begin.
            int start = _vertices.Count - n;
            var point = _currentPoints[j];
            AddPointGeometry(point, j / (float)(k + 1));
            if (point.ConnectToPrevious) AddSegment(start);
        }
        _previousSegmentCount = _currentPoints.Count;
    }

    private void AddPointGeometry(OrientedPoint point, float v)
    {
        var verts = _shape.Verts;
        for (int i = 0; i < verts.Length; i++)
        {
            _vertices.Add(point.LocalToWorld(verts[i]));
            _normals.Add(Vector3.Transform(_shape.Normals[i], point.Rotation));
            _uvs.Add(new Vector2(_shape.UCoord[i], v));
        }
    }

    // The quads between the point whose vertices start at start and the next one; clockwise faces look along the normals.
    private void AddSegment(int start)
    {
        int n = _shape.Verts.Length;
        var lines = _shape.Lines;
        for (int l = 0; l + 1 < lines.Length; l += 2)
        {
            int a = lines[l], b = lines[l + 1];
            _triangles.Add(start + n + a);
            _triangles.Add(start + a);
            _triangles.Add(start + b);
            _triangles.Add(start + b);
            _triangles.Add(start + n + b);
            _triangles.Add(start + n + a);
        }
    }

    private void GetNewMesh()
    {
        _meshContainer.CreateNewMesh();
        _vertices.Clear();
        _normals.Clear();
        _uvs.Clear();
        _triangles.Clear();
        // Leaves out the two carried points, so that each point is listed once although both
        // meshes have vertices for it.
        _cachedPoints.Add(_currentPoints.GetRange(0, _currentPoints.Count - Buffer));
        var carried = _currentPoints.GetRange(_currentPoints.Count - Buffer, Buffer);
        _currentPoints.Clear();
        _prepared = false;
        _sink = AddToBuffer;
        // Two points fill the buffer at once, so this builds the shared segment, sets _prepared
        // again and reports the carried points to listeners a second time.
        _sink(carried);
    }

    private void UpdateMesh()
    {
        var mesh = _meshContainer.CurrentMesh;
        if (mesh is null || mesh.IsDestroyed) return;
        mesh.SetVertices(_vertices);
        mesh.SetNormals(_normals);
        mesh.SetUVs(0, _uvs);
        mesh.SetTriangles(_triangles, 0);
        OnMeshUpdated?.Invoke(_meshContainer.Container, mesh);
        // Comes last so that the locked bounds replace any a listener set during the event.
        if (_boundsLocked) mesh.Bounds = _lockedBounds;
    }

    /// <summary>Rewrites the vertices and normals of the last points from their present pose, into finished meshes too.</summary>
    public void UpdatePoints(int goingBackIndices)
    {
        int n = _shape.Verts.Length;
        // Negative when the range reaches into finished meshes: 3 current points and 5 to go back
        // give -2, so the last 2 points of the newest finished entry are rewritten as well.
        int s = _currentPoints.Count - goingBackIndices;
        for (int p = Math.Max(s, 0); p < _currentPoints.Count; p++)
        {
            if ((p + 1) * n > _vertices.Count) break; // buffered points have no geometry yet
            WritePoint(_currentPoints[p], p * n);
        }
        if (s >= 0) return;
        int remaining = -s;
        for (int e = _cachedPoints.Count - 1; e >= 0 && remaining > 0; e--)
        {
            var entry = _cachedPoints[e];
            var lookup = new CachedLookup(e, Math.Max(0, entry.Count - remaining), entry.Count);
            remaining -= entry.Count;
            RewriteFinished(lookup);
        }
    }

    private void WritePoint(OrientedPoint point, int at)
    {
        var verts = _shape.Verts;
        for (int i = 0; i < verts.Length; i++)
        {
            // Changes only the lists; the current mesh shows it after the next UpdateMesh, whereas
            // finished meshes are written directly.
            _vertices[at + i] = point.LocalToWorld(verts[i]);
            _normals[at + i] = Vector3.Transform(_shape.Normals[i], point.Rotation);
        }
    }

    private void RewriteFinished(CachedLookup lookup)
    {
        var mesh = _meshContainer.CachedMesh(lookup.Entry);
        if (mesh is null || mesh.IsDestroyed) return;
        int n = _shape.Verts.Length;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var points = _cachedPoints[lookup.Entry];
        for (int p = lookup.PointsFrom; p < lookup.PointsTo; p++)
            for (int i = 0; i < n; i++)
            {
                int at = p * n + i;
                if (at >= vertices.Length) return;
                vertices[at] = points[p].LocalToWorld(_shape.Verts[i]);
                normals[at] = Vector3.Transform(_shape.Normals[i], points[p].Rotation);
            }
        mesh.Vertices = vertices;
        mesh.Normals = normals;
    }

    /// <summary>A range of points inside one finished mesh.</summary>
    public readonly record struct CachedLookup(int Entry, int PointsFrom, int PointsTo);
}
