using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Distance between the cores of two convex shapes (Gilbert–Johnson–Keerthi on their Minkowski
/// difference), with the closest points. Radii are left to the caller.
/// </summary>
internal static class Gjk
{
    private const int MaxIterations = 64;

    /// <summary>
    /// The distance between the core of <paramref name="a"/> moved by <paramref name="offsetA"/> and
    /// the core of <paramref name="b"/>; 0 when they intersect. <paramref name="pa"/> and
    /// <paramref name="pb"/> are the closest points (meaningful when the distance is positive).
    /// </summary>
    public static float Distance(Convex a, Vector3 offsetA, Convex b, out Vector3 pa, out Vector3 pb)
    {
        Span<Vector3> sa = stackalloc Vector3[4];
        Span<Vector3> sb = stackalloc Vector3[4];
        Span<float> lambda = stackalloc float[4];
        int count = 1;
        sa[0] = a.AnyPoint + offsetA;
        sb[0] = b.AnyPoint;
        lambda[0] = 1f;
        Vector3 v = sa[0] - sb[0];
        pa = sa[0];
        pb = sb[0];
        // Closer than this counts as touching: float coordinates cannot resolve much less, and the
        // search stalls on a simplex face instead of enclosing the origin.
        float scale = MathF.Max(1f, MathF.Max(MathF.Abs(sa[0].X) + MathF.Abs(sa[0].Y) + MathF.Abs(sa[0].Z),
            MathF.Abs(sb[0].X) + MathF.Abs(sb[0].Y) + MathF.Abs(sb[0].Z)));
        float touch = 1e-6f * scale;
        float touchSq = touch * touch;

        for (int iter = 0; iter < MaxIterations; iter++)
        {
            float vv = v.LengthSquared();
            if (vv < touchSq) return 0f;

            var wa = a.SupportCore(-v) + offsetA;
            var wb = b.SupportCore(v);
            var w = wa - wb;
            // No support point gets meaningfully closer: v is the closest point.
            if (vv - Vector3.Dot(v, w) <= 1e-6f * vv + 1e-12f) break;
            bool duplicate = false;
            for (int i = 0; i < count; i++)
                if ((sa[i] - sb[i] - w).LengthSquared() < 1e-14f) duplicate = true;
            if (duplicate) break;

            sa[count] = wa;
            sb[count] = wb;
            count++;

            if (!ClosestOnSimplex(sa, sb, ref count, lambda, out var nv))
                return 0f;
            if (nv.LengthSquared() >= vv) break; // numerical stall: keep the previous answer
            v = nv;
            pa = Vector3.Zero;
            pb = Vector3.Zero;
            for (int i = 0; i < count; i++)
            {
                pa += sa[i] * lambda[i];
                pb += sb[i] * lambda[i];
            }
        }
        float dist = MathF.Sqrt(MathF.Max(v.LengthSquared(), 0f));
        return dist < touch * 10f ? 0f : dist;
    }

    /// <summary>
    /// Reduces the simplex to the feature nearest the origin and gives its closest point and weights;
    /// false when the origin lies inside a tetrahedron (the shapes intersect).
    /// </summary>
    private static bool ClosestOnSimplex(Span<Vector3> sa, Span<Vector3> sb, ref int count, Span<float> lambda, out Vector3 closest)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        for (int i = 0; i < count; i++) w[i] = sa[i] - sb[i];
        Span<float> bary = stackalloc float[4];
        bary.Clear();
        switch (count)
        {
            case 2:
                Segment(w[0], w[1], out bary[0], out bary[1]);
                break;
            case 3:
                Triangle(w[0], w[1], w[2], out bary[0], out bary[1], out bary[2]);
                break;
            case 4:
                if (!Tetrahedron(w, bary)) { closest = Vector3.Zero; return false; }
                break;
            default:
                bary[0] = 1f;
                break;
        }
        closest = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (bary[i] <= 0f) continue;
            closest += w[i] * bary[i];
            sa[n] = sa[i];
            sb[n] = sb[i];
            lambda[n] = bary[i];
            n++;
        }
        if (n == 0)
        {
            n = 1;
            lambda[0] = 1f;
            closest = w[0];
        }
        count = n;
        return true;
    }

    private static void Segment(Vector3 a, Vector3 b, out float la, out float lb)
    {
        var ab = b - a;
        float denom = ab.LengthSquared();
        float t = denom < 1e-20f ? 0f : Math.Clamp(-Vector3.Dot(a, ab) / denom, 0f, 1f);
        la = 1f - t;
        lb = t;
    }

    // Closest point of a triangle to the origin by Voronoi regions.
    private static void Triangle(Vector3 a, Vector3 b, Vector3 c, out float la, out float lb, out float lc)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = -a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) { la = 1; lb = 0; lc = 0; return; }
        var bp = -b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) { la = 0; lb = 1; lc = 0; return; }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            float v = d1 / (d1 - d3);
            la = 1 - v; lb = v; lc = 0;
            return;
        }
        var cp = -c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) { la = 0; lb = 0; lc = 1; return; }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float w = d2 / (d2 - d6);
            la = 1 - w; lb = 0; lc = w;
            return;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            float w = (d4 - d3) / (d4 - d3 + (d5 - d6));
            la = 0; lb = 1 - w; lc = w;
            return;
        }
        float sum = va + vb + vc;
        if (MathF.Abs(sum) < 1e-30f)
        {
            // Degenerate (collinear) triangle: the best of its edges.
            Segment(a, b, out var s0, out var s1);
            la = s0; lb = s1; lc = 0;
            return;
        }
        float denom = 1f / sum;
        lb = vb * denom;
        lc = vc * denom;
        la = 1f - lb - lc;
    }

    private static bool Tetrahedron(Span<Vector3> w, Span<float> bary)
    {
        float best = float.MaxValue;
        bool outsideAny = false;
        // Each face, with the vertex opposite it.
        Span<int> faces = stackalloc int[] { 0, 1, 2, 3, 0, 2, 3, 1, 0, 3, 1, 2, 1, 3, 2, 0 };
        for (int f = 0; f < 4; f++)
        {
            int i0 = faces[f * 4], i1 = faces[f * 4 + 1], i2 = faces[f * 4 + 2], opp = faces[f * 4 + 3];
            Vector3 p0 = w[i0], p1 = w[i1], p2 = w[i2], po = w[opp];
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            float sideOrigin = Vector3.Dot(-p0, n);
            float sideOpp = Vector3.Dot(po - p0, n);
            if (sideOpp * sideOrigin >= 0f && MathF.Abs(sideOpp) > 1e-20f) continue; // origin on the inner side
            outsideAny = true;
            Triangle(p0, p1, p2, out var l0, out var l1, out var l2);
            var q = p0 * l0 + p1 * l1 + p2 * l2;
            float dist = q.LengthSquared();
            if (dist < best)
            {
                best = dist;
                bary.Clear();
                bary[i0] = l0;
                bary[i1] = l1;
                bary[i2] = l2;
            }
        }
        return outsideAny;
    }
}
