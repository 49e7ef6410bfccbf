/*
 * Answers geometric queries by picking the cheapest method that fits the shape: closed formulas
 * for rays against boxes, spheres and capsules, and Gjk.Distance on the cores, with radii added
 * afterwards, for sweeps, overlaps, gaps and closest points. Triangle soups are walked one
 * triangle at a time, with bounding boxes culling those too far away to matter. Penetration also
 * starts from the core distance and turns to separating axes when the cores meet. Scratch objects
 * are kept per thread and overwritten by later queries, so nothing here may hold on to one after
 * its query ends. Directions are expected to be unit length, since distances are measured along
 * them.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>Exact tests between one query shape and one collider shape: rays, sweeps, overlaps, penetration, closest points.</summary>
internal static class NarrowPhase
{
    /// <summary>Contacts closer than this end a sweep.</summary>
    private const float SweepTolerance = 1e-3f;

    /// <summary>
    /// Scratch reused between calls to avoid allocating per query. A thread-static initializer
    /// would run on one thread only, so each field is created on first use with ??= instead. Each
    /// user must reset what it borrows, because it still holds the previous query's data.
    /// </summary>
    [ThreadStatic] private static TriangleConvex? _triA;
    [ThreadStatic] private static TriangleConvex? _triB;
    [ThreadStatic] private static PointConvex? _point;
    [ThreadStatic] private static List<Vector3>? _axes;
    [ThreadStatic] private static List<Vector3>? _edgesA;
    [ThreadStatic] private static List<Vector3>? _edgesB;

    private static TriangleConvex TriA => _triA ??= new TriangleConvex();
    private static TriangleConvex TriB => _triB ??= new TriangleConvex();

    // ---- rays ----

    /// <summary>The first entry of a ray into the shape within maxDistance. A ray that starts inside a solid shape does not hit it.</summary>
    public static bool Raycast(ColliderShape shape, Vector3 origin, Vector3 dir, float maxDistance, bool hitBackfaces,
        out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        // A soup takes precedence over a convex piece, and only this branch can report a triangle
        // index; the others leave it at -1.
        if (shape.Soup is { } soup) return RaycastSoup(soup, origin, dir, maxDistance, hitBackfaces, out distance, out normal, out triangle);
        switch (shape.Convex)
        {
            case BoxConvex box: return RaycastBox(box, origin, dir, maxDistance, out distance, out normal);
            case PointConvex sphere: return RaycastSphere(sphere.Point, sphere.Radius, origin, dir, maxDistance, out distance, out normal);
            case SegmentConvex capsule: return RaycastCapsule(capsule, origin, dir, maxDistance, out distance, out normal);
            case { } convex:
                // Other convex shapes have no closed formula, so the ray becomes a sweep of a
                // point with radius 0. A start inside gives StartOverlap, which is not Hit, and so
                // agrees with the rule that rays ignore a shape they start in.
                var p = _point ??= new PointConvex(origin, 0f);
                p.Point = origin;
                p.Radius = 0f;
                var r = Sweep(p, dir, maxDistance, convex, out distance, out normal, out _);
                return r == SweepResult.Hit;
        }
        // Reached when the shape has neither a soup nor a convex piece: there is nothing to hit.
        distance = 0f;
        normal = default;
        return false;
    }

    /// <summary>
    /// Slab test: in the box's frame each axis gives the stretch of the ray between two parallel
    /// faces, and the ray hits where the three stretches overlap. The last axis to be entered
    /// supplies the face normal.
    /// </summary>
    public static bool RaycastBox(BoxConvex box, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var rel = origin - box.Center;
        // The ray in the box's frame.
        var o = new Vector3(Vector3.Dot(rel, box.AxisX), Vector3.Dot(rel, box.AxisY), Vector3.Dot(rel, box.AxisZ));
        var d = new Vector3(Vector3.Dot(dir, box.AxisX), Vector3.Dot(dir, box.AxisY), Vector3.Dot(dir, box.AxisZ));
        var h = box.Half;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false; // starts inside
        // The interval starts unbounded, not at 0, so that an entry behind the origin stays
        // visible as a negative tMin.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        if (!SlabAxis(o.X, d.X, h.X, 0, ref tMin, ref tMax, ref enterAxis, ref enterSign)) return false;
        if (!SlabAxis(o.Y, d.Y, h.Y, 1, ref tMin, ref tMax, ref enterAxis, ref enterSign)) return false;
        if (!SlabAxis(o.Z, d.Z, h.Z, 2, ref tMin, ref tMax, ref enterAxis, ref enterSign)) return false;
        // A start inside was ruled out above, so a negative entry means the box lies behind the
        // origin.
        if (enterAxis < 0 || tMin < 0f || tMin > maxDistance) return false;
        distance = tMin;
        normal = (enterAxis == 0 ? box.AxisX : enterAxis == 1 ? box.AxisY : box.AxisZ) * enterSign;
        return true;
    }

    private static bool SlabAxis(float o, float d, float h, int axis, ref float tMin, ref float tMax, ref int enterAxis, ref float enterSign)
    {
        // A ray parallel to these faces never crosses them: it leaves the interval alone and
        // passes only if it already runs between them. This also avoids dividing by almost zero.
        if (MathF.Abs(d) < 1e-12f) return o >= -h && o <= h;
        float inv = 1f / d;
        // With o = -3, d = 1 and h = 1, the faces are crossed at 2 and 4, so the ray enters at 2
        // with sign -1. From o = 3 with d = -1 the raw values are 4 and 2; they are swapped and
        // the sign becomes +1.
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        float sign = -1f; // moving towards +, the ray enters through the − face
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            sign = 1f;
        }
        // The strict comparison lets the earlier axis keep a tie, so a ray that meets an edge
        // exactly reports X before Y before Z.
        if (t1 > tMin)
        {
            tMin = t1;
            enterAxis = axis;
            enterSign = sign;
        }
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    public static bool RaycastSphere(Vector3 center, float radius, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - center;
        // Solves t² + 2bt + c = 0, which has no factor on t² only because dir is unit length. For
        // radius 1 at the origin and a ray from (-3, 0, 0) along +X, b = -3, c = 8 and disc = 1,
        // so t = 2.
        float b = Vector3.Dot(m, dir);
        float c = m.LengthSquared() - radius * radius;
        // c is zero or less when the origin is inside or on the sphere; a positive b means the ray
        // is heading away from the centre. Neither counts as a hit.
        if (c <= 0f || b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        normal = Mathx.SafeNormalize(origin + dir * t - center);
        return true;
    }

    public static bool RaycastCapsule(SegmentConvex cap, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float r = cap.Radius;
        var axis = cap.B - cap.A;
        float len = axis.Length();
        // With no usable axis the capsule is a sphere, and dividing by len below would be
        // meaningless.
        if (len < 1e-7f) return RaycastSphere(cap.A, r, origin, dir, maxDistance, out distance, out normal);
        var u = axis / len;
        var m = origin - cap.A;
        // Clamping gives the segment point nearest the origin, so the inside test covers the round
        // ends as well as the side.
        float s0 = Math.Clamp(Vector3.Dot(m, u), 0f, len);
        if ((m - u * s0).LengthSquared() <= r * r) return false; // starts inside

        float du = Vector3.Dot(dir, u), mu = Vector3.Dot(m, u);
        // Removing the part along the axis turns the side test into a ray against a circle in the
        // plane across the capsule.
        var dp = dir - u * du;
        var mp = m - u * mu;
        float a = dp.LengthSquared();
        // The ray runs along the axis, so it can enter only through an end cap; the nearer cap hit
        // wins.
        if (a < 1e-12f)
        {
            bool ha = RaycastSphere(cap.A, r, origin, dir, maxDistance, out float ta, out var na);
            bool hb = RaycastSphere(cap.B, r, origin, dir, maxDistance, out float tb, out var nb);
            if (!ha && !hb) return false;
            if (ha && (!hb || ta <= tb)) { distance = ta; normal = na; }
            else { distance = tb; normal = nb; }
            return true;
        }
        float b = Vector3.Dot(mp, dp);
        float c = mp.LengthSquared() - r * r;
        float disc = b * b - a * c;
        // The infinite cylinder around the axis contains both caps, so missing it means missing
        // the whole capsule.
        if (disc < 0f) return false;
        float t = (-b - MathF.Sqrt(disc)) / a;
        // s is where the cylinder hit falls along the axis. Outside 0..len that part of the
        // cylinder does not exist, and only the cap at that end can still be hit. For A = (0,0,0),
        // B = (0,2,0), radius 1 and a ray from (-3,1,0) along +X, t = 2 and s = 1, so the side is
        // hit.
        float s = mu + t * du;
        if (s < 0f) return RaycastSphere(cap.A, r, origin, dir, maxDistance, out distance, out normal);
        if (s > len) return RaycastSphere(cap.B, r, origin, dir, maxDistance, out distance, out normal);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        var p = origin + dir * t;
        normal = Mathx.SafeNormalize(p - (cap.A + u * s));
        return true;
    }

    private static bool RaycastSoup(TriangleSoup soup, Vector3 origin, Vector3 dir, float maxDistance, bool hitBackfaces,
        out float distance, out Vector3 normal, out int triangle)
    {
        // distance doubles as the best hit so far, so both tests below reject more as it shrinks.
        // On a miss it stays at maxDistance, so read it only when the method returns true.
        distance = maxDistance;
        normal = default;
        triangle = -1;
        for (int t = 0; t < soup.TriangleCount; t++)
        {
            if (!RayHitsBox(soup.TriangleBounds[t], origin, dir, distance)) continue;
            var n = soup.Normals[t];
            float facing = Vector3.Dot(n, dir);
            // Normals face outwards, so a ray hits a front face when the dot product is negative.
            // Edge-on triangles count as back faces here.
            if (facing >= 0f && !hitBackfaces) continue;
            soup.GetTriangle(t, out var a, out var b, out var c);
            if (!RayTriangle(origin, dir, a, b, c, out float d) || d > distance) continue;
            distance = d;
            // A back-face hit flips the normal, so the reported one opposes the ray on either
            // side.
            normal = facing > 0f ? -n : n;
            triangle = t;
        }
        return triangle >= 0;
    }

    // Möller–Trumbore, both sides.
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means that the ray runs parallel to the triangle's plane or the
        // triangle has almost no area.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        // u and v are the weights of b and c at the hit point. The limits are inclusive, so a ray
        // through an edge shared by two triangles is not lost between them.
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    public static bool RayHitsBox(in Bounds b, Vector3 o, Vector3 d, float maxDistance)
    {
        Vector3 min = b.Min, max = b.Max;
        // The interval starts at 0, so a box containing the origin counts as hit, unlike in
        // RaycastBox. Culling needs this: the triangle inside may still lie ahead.
        float t0 = 0f, t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float di = d[i], oi = o[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float inv = 1f / di;
            float a = (min[i] - oi) * inv, c = (max[i] - oi) * inv;
            if (a > c) (a, c) = (c, a);
            if (a > t0) t0 = a;
            if (c < t1) t1 = c;
            if (t0 > t1) return false;
        }
        return true;
    }

    // ---- sweeps ----

    /// <summary>
    /// Moves <paramref name="moving"/> along the unit direction until it touches <paramref name="target"/>
    /// (conservative advancement on the distance). Normal points from the target towards the moving shape.
    /// </summary>
    public static SweepResult Sweep(Convex moving, Vector3 dir, float maxDistance, Convex target,
        out float distance, out Vector3 normal, out Vector3 point)
    {
        distance = 0f;
        normal = -dir;
        point = default;
        float radii = moving.Radius + target.Radius;
        float t = 0f;
        var lastNormal = -dir;
        var lastPoint = target.AnyPoint;
        for (int iter = 0; iter < 64; iter++)
        {
            float core = Gjk.Distance(moving, dir * t, target, out var pa, out var pb);
            float gap = core - radii;
            // Only the first pass can report an overlap; a gap of exactly 0 counts as one. Later
            // passes that come this close are contacts reached by moving.
            if (iter == 0 && gap <= 0f) return SweepResult.StartOverlap;
            var n = core > 1e-9f ? Mathx.SafeNormalize(pa - pb) : Vector3.Zero;
            if (n == Vector3.Zero)
            {
                // The cores touch exactly where the last step landed.
                distance = t;
                normal = lastNormal;
                point = lastPoint;
                return SweepResult.Hit;
            }
            // How much the gap closes per unit travelled. The plane across n separates the two
            // shapes, so a step of gap / approach cannot jump past the target. With gap 2 and
            // approach 1 the step is 1.9995; the 0.0005 left is under the tolerance, so the next
            // pass ends the sweep at 2.
            float approach = -Vector3.Dot(dir, n);
            if (gap < SweepTolerance)
            {
                // Adds the remaining gap back, except on a grazing approach, where dividing by a
                // small number would overshoot. The steps stop slightly early, so the contact can
                // fall just past maxDistance and is capped.
                distance = approach > 0.1f ? MathF.Min(t + gap / approach, maxDistance) : t;
                normal = SnapToFace(n, moving, target);
                point = pb + n * target.Radius;
                return SweepResult.Hit;
            }
            // The distance between convex shapes along a straight path falls at most once before
            // it rises, so once the gap stops closing there is no later contact to find.
            if (approach <= 1e-6f) return SweepResult.Miss;
            lastNormal = n;
            lastPoint = pb + n * target.Radius;
            // Stop just short of contact so the last distance test still sees a gap and a clean normal.
            t += (gap - SweepTolerance * 0.5f) / approach;
            if (t > maxDistance) return SweepResult.Miss;
        }
        return SweepResult.Miss;
    }

    /// <summary>
    /// Near a contact the closest points are only as exact as float coordinates allow; a normal that is
    /// within a degree of a face normal of either shape is that face's normal.
    /// </summary>
    private static Vector3 SnapToFace(Vector3 n, Convex moving, Convex target)
    {
        var axes = _axes ??= new List<Vector3>();
        axes.Clear();
        // The target's faces come first and win when both shapes have a fitting one. Both signs
        // are tried because a box lists one normal for each pair of opposite faces.
        target.AddFaceNormals(axes);
        moving.AddFaceNormals(axes);
        foreach (var f in axes)
        {
            float d = Vector3.Dot(f, n);
            if (d > 0.99985f) return f;
            if (d < -0.99985f) return -f;
        }
        return n;
    }

    /// <summary>A sweep against a collider shape; a mesh reports its nearest triangle.</summary>
    public static SweepResult Sweep(Convex moving, Vector3 dir, float maxDistance, ColliderShape target,
        out float distance, out Vector3 normal, out Vector3 point, out int triangle)
    {
        triangle = -1;
        // Without a soup the target must have a convex piece; callers rule out empty shapes first.
        if (target.Soup is not { } soup) return Sweep(moving, dir, maxDistance, target.Convex!, out distance, out normal, out point);

        distance = maxDistance;
        normal = -dir;
        point = default;
        var start = ColliderShape.BoundsOf(moving);
        var swept = start;
        // Covers the start and end boxes. An infinite distance is replaced by a large finite one,
        // since infinity times a zero direction component is NaN and would spoil the culling box.
        swept.Encapsulate(new Bounds(start.Center + dir * (float.IsFinite(maxDistance) ? maxDistance : 1e6f), start.Size));
        var tri = TriA;
        bool any = false;
        for (int t = 0; t < soup.TriangleCount; t++)
        {
            if (!soup.TriangleBounds[t].Intersects(swept)) continue;
            soup.GetTriangle(t, out var a, out var b, out var c);
            tri.Set(a, b, c);
            // Passing the best distance so far as the limit lets farther triangles give up early.
            var r = Sweep(moving, dir, distance, tri, out float d, out var n, out var p);
            // An overlap at the start overrides any hit already found and ends the search. Only
            // distance and triangle describe the result then; normal and point hold no contact.
            if (r == SweepResult.StartOverlap)
            {
                distance = 0f;
                triangle = t;
                return r;
            }
            // The any flag matters for a first hit at exactly maxDistance, which equals the
            // starting value of distance and would otherwise be dropped. Later ties keep the
            // earlier triangle.
            if (r != SweepResult.Hit || (any && d >= distance)) continue;
            any = true;
            distance = d;
            normal = n;
            point = p;
            triangle = t;
        }
        return any ? SweepResult.Hit : SweepResult.Miss;
    }

    // ---- overlaps ----

    public static bool Overlaps(Convex query, ColliderShape target)
    {
        // Touching counts as overlapping: two spheres of radius 1 with centres 2 apart pass.
        if (target.Convex is { } c) return Gjk.Distance(query, Vector3.Zero, c, out _, out _) <= query.Radius + c.Radius;
        // A soup is tested as surfaces, so a query that lies within a closed mesh without reaching
        // a triangle does not overlap it.
        var soup = target.Soup!;
        var qb = ColliderShape.BoundsOf(query);
        var tri = TriA;
        for (int t = 0; t < soup.TriangleCount; t++)
        {
            if (!soup.TriangleBounds[t].Intersects(qb)) continue;
            soup.GetTriangle(t, out var a, out var b, out var cc);
            tri.Set(a, b, cc);
            if (Gjk.Distance(query, Vector3.Zero, tri, out _, out _) <= query.Radius) return true;
        }
        return false;
    }

    /// <summary>The gap between two collider shapes (0 when they touch or overlap).</summary>
    public static float Gap(ColliderShape a, ColliderShape b)
    {
        if (a.Convex is { } ca && b.Convex is { } cb)
            return MathF.Max(0f, Gjk.Distance(ca, Vector3.Zero, cb, out _, out _) - ca.Radius - cb.Radius);
        // Pieces yields only pairs whose boxes meet, so with a mesh involved the result stays at
        // infinity when none do.
        float best = float.PositiveInfinity;
        foreach (var (pa, pb) in Pieces(a, b))
        {
            best = MathF.Min(best, MathF.Max(0f, Gjk.Distance(pa, Vector3.Zero, pb, out _, out _) - pa.Radius - pb.Radius));
            if (best <= 0f) return 0f;
        }
        return best;
    }

    // Pairs of convex pieces whose boxes meet; triangles come from reused scratch pieces.
    private static IEnumerable<(Convex, Convex)> Pieces(ColliderShape a, ColliderShape b)
    {
        if (a.Convex is { } ca && b.Convex is { } cb)
        {
            yield return (ca, cb);
            yield break;
        }
        // These are local, not the thread's scratch triangles, because the caller runs its own
        // code between yields. Each pair is overwritten by the next, so use it before moving on
        // and do not collect the pairs.
        var ta = new TriangleConvex();
        var tb = new TriangleConvex();
        // A convex shape counts as one piece, so the same loops serve mesh against convex in
        // either order. An empty soup yields no pairs.
        int na = a.Soup?.TriangleCount ?? 1;
        int nb = b.Soup?.TriangleCount ?? 1;
        var boxB = b.Bounds;
        for (int i = 0; i < na; i++)
        {
            Convex pa;
            Bounds boundsA;
            if (a.Soup is { } sa)
            {
                boundsA = sa.TriangleBounds[i];
                // Testing against the whole of b first skips the inner loop for triangles nowhere
                // near it.
                if (!boundsA.Intersects(boxB)) continue;
                sa.GetTriangle(i, out var p0, out var p1, out var p2);
                ta.Set(p0, p1, p2);
                pa = ta;
            }
            else
            {
                pa = a.Convex!;
                boundsA = a.Bounds;
            }
            for (int j = 0; j < nb; j++)
            {
                if (b.Soup is { } sb)
                {
                    if (!sb.TriangleBounds[j].Intersects(boundsA)) continue;
                    sb.GetTriangle(j, out var q0, out var q1, out var q2);
                    tb.Set(q0, q1, q2);
                    yield return (pa, tb);
                }
                else yield return (pa, b.Convex!);
            }
        }
    }

    // ---- penetration ----

    /// <summary>
    /// How far and along which unit direction <paramref name="a"/> must move to stop overlapping
    /// <paramref name="b"/>; false when they do not overlap. A mesh reports its deepest triangle.
    /// </summary>
    public static bool Penetration(ColliderShape a, ColliderShape b, out Vector3 direction, out float depth)
    {
        direction = default;
        depth = 0f;
        bool any = false;
        foreach (var (pa, pb) in Pieces(a, b))
        {
            // Starting from depth 0 drops pairs that merely touch, and the first of equally deep
            // pairs wins. The move frees that one pair; other triangles may still overlap after
            // it.
            if (!Penetration(pa, pb, out var d, out float dep) || dep <= depth) continue;
            any = true;
            depth = dep;
            direction = d;
        }
        return any;
    }

    public static bool Penetration(Convex a, Convex b, out Vector3 direction, out float depth)
    {
        direction = default;
        depth = 0f;
        float radii = a.Radius + b.Radius;
        float core = Gjk.Distance(a, Vector3.Zero, b, out var pa, out var pb);
        // While the cores are apart their closest points give the answer directly. Spheres of
        // radius 1 with centres 1.5 apart have radii 2 and core 1.5, so the depth is 0.5, along
        // the line from b to a. Below this limit that line is too short to give a reliable
        // direction.
        if (core > 1e-5f)
        {
            if (core >= radii) return false;
            direction = (pa - pb) / core;
            depth = radii - core;
            return true;
        }

        // The cores intersect: the separating axis with the least overlap.
        var axes = _axes ??= new List<Vector3>();
        var ea = _edgesA ??= new List<Vector3>();
        var eb = _edgesB ??= new List<Vector3>();
        axes.Clear();
        ea.Clear();
        eb.Clear();
        a.AddFaceNormals(axes);
        b.AddFaceNormals(axes);
        a.AddEdgeDirections(ea);
        b.AddEdgeDirections(eb);
        // Two shapes may be separated only across a pair of edges, which no face normal reveals.
        // Parallel edges give a zero cross product, which AddAxis drops.
        foreach (var u in ea)
            foreach (var v in eb)
                AddAxis(axes, Vector3.Cross(u, v));
        // Round cores (points, segments) have no faces of their own: fall back on the world axes and
        // the directions across each segment, so two spheres or capsules still find a way out.
        foreach (var u in ea.Concat(eb))
        {
            AddAxis(axes, Vector3.Cross(u, Vector3.UnitX));
            AddAxis(axes, Vector3.Cross(u, Vector3.UnitY));
            AddAxis(axes, Vector3.Cross(u, Vector3.UnitZ));
        }
        axes.Add(Vector3.UnitX);
        axes.Add(Vector3.UnitY);
        axes.Add(Vector3.UnitZ);
        var centreOffset = ColliderShape.BoundsOf(a).Center - ColliderShape.BoundsOf(b).Center;

        float best = float.PositiveInfinity;
        foreach (var axis in axes)
        {
            a.Project(axis, out float minA, out float maxA);
            b.Project(axis, out float minB, out float maxB);
            // If A spans 0..2 and B spans 1..5 on the axis, pushPos is 5 and pushNeg is 1, so A
            // leaves by moving 1 along -axis.
            float pushPos = maxB - minA; // move A along +axis
            float pushNeg = maxA - minB; // move A along -axis
            // One axis without overlap proves the shapes apart. direction may already hold an
            // earlier axis, so use it only when the method returns true.
            if (pushPos <= 0f || pushNeg <= 0f) return false; // a separating axis
            float d;
            Vector3 dir;
            // When both ways out are equally long, A moves away from B's centre, so rounding does
            // not decide the side.
            if (pushPos < pushNeg - 1e-6f || (MathF.Abs(pushPos - pushNeg) <= 1e-6f && Vector3.Dot(centreOffset, axis) >= 0f))
            {
                d = pushPos;
                dir = axis;
            }
            else
            {
                d = pushNeg;
                dir = -axis;
            }
            // The margin keeps the earlier axis on near ties. Face normals were added first, so
            // they win over edge and world axes.
            if (d < best - 1e-6f)
            {
                best = d;
                direction = dir;
            }
        }
        depth = best;
        return best > 0f && float.IsFinite(best);
    }

    private static void AddAxis(List<Vector3> axes, Vector3 v)
    {
        // Axes must be unit length, because Project adds the radius unscaled and the overlaps are
        // compared as distances.
        float l = v.Length();
        if (l < 1e-6f) return;
        axes.Add(v / l);
    }

    // ---- closest points ----

    /// <summary>The point of the shape nearest to p; p itself when it lies inside a solid shape.</summary>
    public static Vector3 ClosestPoint(ColliderShape shape, Vector3 p)
    {
        var q = _point ??= new PointConvex(p, 0f);
        q.Point = p;
        q.Radius = 0f;
        if (shape.Convex is { } c)
        {
            float d = Gjk.Distance(q, Vector3.Zero, c, out _, out var pb);
            if (d <= c.Radius) return p;
            // pb lies on the core, so it is moved out towards p by the radius. For a sphere of
            // radius 1 at the origin and p = (3, 0, 0), d is 3 and the result is (1, 0, 0). d
            // exceeds the radius here, so it is not zero.
            return pb + (p - pb) / d * c.Radius;
        }
        var soup = shape.Soup!;
        var tri = TriB;
        float best = float.PositiveInfinity;
        var bestPoint = p;
        for (int t = 0; t < soup.TriangleCount; t++)
        {
            // The distance to a triangle's box is never more than the distance to the triangle, so
            // a box no nearer than the best cannot improve on it. Both sides are squared
            // distances.
            if (soup.TriangleBounds[t].SqrDistance(p) >= best) continue;
            soup.GetTriangle(t, out var a, out var b, out var cc);
            tri.Set(a, b, cc);
            float d = Gjk.Distance(q, Vector3.Zero, tri, out _, out var pb);
            if (d * d < best)
            {
                best = d * d;
                // At distance 0 Gjk's closest points mean nothing, so p itself is the answer. An
                // empty soup also returns p.
                bestPoint = d > 0f ? pb : p;
            }
        }
        return bestPoint;
    }
}
