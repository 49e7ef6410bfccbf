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
        Span<double> lambda = stackalloc double[4];
        int count = 1;
        sa[0] = a.AnyPoint + offsetA;
        sb[0] = b.AnyPoint;
        lambda[0] = 1.0;
        var v = D3.Between(sa[0], sb[0]);
        pa = sa[0];
        pb = sb[0];
        // Closer than this counts as touching: float coordinates cannot resolve much less, and the
        // search stalls on a simplex face instead of enclosing the origin.
        float scale = MathF.Max(1f, MathF.Max(MathF.Abs(sa[0].X) + MathF.Abs(sa[0].Y) + MathF.Abs(sa[0].Z),
            MathF.Abs(sb[0].X) + MathF.Abs(sb[0].Y) + MathF.Abs(sb[0].Z)));
        double touch = 1e-6 * scale;
        double touchSq = touch * touch;

        for (int iter = 0; iter < MaxIterations; iter++)
        {
            double vv = v.LengthSquared();
            if (vv < touchSq) return 0f;

            var wa = a.SupportCore(-v.ToVector3()) + offsetA;
            var wb = b.SupportCore(v.ToVector3());
            var w = D3.Between(wa, wb);
            // No support point gets meaningfully closer: v is the closest point.
            if (vv - D3.Dot(v, w) <= 1e-6 * vv + 1e-12) break;
            bool duplicate = false;
            for (int i = 0; i < count; i++)
                if ((D3.Between(sa[i], sb[i]) - w).LengthSquared() < 1e-14) duplicate = true;
            if (duplicate) break;

            sa[count] = wa;
            sb[count] = wb;
            count++;

            if (!ClosestOnSimplex(sa, sb, ref count, lambda, out var nv))
                return 0f;
            if (nv.LengthSquared() >= vv) break; // numerical stall: keep the previous answer
            v = nv;
            D3 ca = default, cb = default;
            for (int i = 0; i < count; i++)
            {
                ca += new D3(sa[i]) * lambda[i];
                cb += new D3(sb[i]) * lambda[i];
            }
            pa = ca.ToVector3();
            pb = cb.ToVector3();
        }
        double dist = Math.Sqrt(Math.Max(v.LengthSquared(), 0.0));
        return dist < touch * 10.0 ? 0f : (float)dist;
    }

    /// <summary>
    /// Reduces the simplex to the feature nearest the origin and gives its closest point and weights;
    /// false when the origin lies inside a tetrahedron (the shapes intersect).
    /// </summary>
    private static bool ClosestOnSimplex(Span<Vector3> sa, Span<Vector3> sb, ref int count, Span<double> lambda, out D3 closest)
    {
        Span<D3> w = stackalloc D3[4];
        for (int i = 0; i < count; i++) w[i] = D3.Between(sa[i], sb[i]);
        Span<double> bary = stackalloc double[4];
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
                if (!Tetrahedron(w, bary)) { closest = default; return false; }
                break;
            default:
                bary[0] = 1.0;
                break;
        }
        closest = default;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (bary[i] <= 0.0) continue;
            closest += w[i] * bary[i];
            sa[n] = sa[i];
            sb[n] = sb[i];
            lambda[n] = bary[i];
            n++;
        }
        if (n == 0)
        {
            n = 1;
            lambda[0] = 1.0;
            closest = w[0];
        }
        count = n;
        return true;
    }

    private static void Segment(D3 a, D3 b, out double la, out double lb)
    {
        var ab = b - a;
        double denom = ab.LengthSquared();
        double t = denom < 1e-20 ? 0.0 : Math.Clamp(-D3.Dot(a, ab) / denom, 0.0, 1.0);
        la = 1.0 - t;
        lb = t;
    }

    // Closest point of a triangle to the origin by Voronoi regions.
    private static void Triangle(D3 a, D3 b, D3 c, out double la, out double lb, out double lc)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = -a;
        double d1 = D3.Dot(ab, ap), d2 = D3.Dot(ac, ap);
        if (d1 <= 0.0 && d2 <= 0.0) { la = 1; lb = 0; lc = 0; return; }
        var bp = -b;
        double d3 = D3.Dot(ab, bp), d4 = D3.Dot(ac, bp);
        if (d3 >= 0.0 && d4 <= d3) { la = 0; lb = 1; lc = 0; return; }
        double vc = d1 * d4 - d3 * d2;
        if (vc <= 0.0 && d1 >= 0.0 && d3 <= 0.0)
        {
            double v = d1 / (d1 - d3);
            la = 1 - v; lb = v; lc = 0;
            return;
        }
        var cp = -c;
        double d5 = D3.Dot(ab, cp), d6 = D3.Dot(ac, cp);
        if (d6 >= 0.0 && d5 <= d6) { la = 0; lb = 0; lc = 1; return; }
        double vb = d5 * d2 - d1 * d6;
        if (vb <= 0.0 && d2 >= 0.0 && d6 <= 0.0)
        {
            double w = d2 / (d2 - d6);
            la = 1 - w; lb = 0; lc = w;
            return;
        }
        double va = d3 * d6 - d5 * d4;
        if (va <= 0.0 && d4 - d3 >= 0.0 && d5 - d6 >= 0.0)
        {
            double w = (d4 - d3) / (d4 - d3 + (d5 - d6));
            la = 0; lb = 1 - w; lc = w;
            return;
        }
        double sum = va + vb + vc;
        if (Math.Abs(sum) < 1e-30)
        {
            // Degenerate (collinear) triangle: the best of its edges.
            Segment(a, b, out var s0, out var s1);
            la = s0; lb = s1; lc = 0;
            return;
        }
        double denom = 1.0 / sum;
        lb = vb * denom;
        lc = vc * denom;
        la = 1.0 - lb - lc;
    }

    private static bool Tetrahedron(Span<D3> w, Span<double> bary)
    {
        double best = double.MaxValue;
        bool outsideAny = false;
        // Each face, with the vertex opposite it.
        Span<int> faces = stackalloc int[] { 0, 1, 2, 3, 0, 2, 3, 1, 0, 3, 1, 2, 1, 3, 2, 0 };
        for (int f = 0; f < 4; f++)
        {
            int i0 = faces[f * 4], i1 = faces[f * 4 + 1], i2 = faces[f * 4 + 2], opp = faces[f * 4 + 3];
            D3 p0 = w[i0], p1 = w[i1], p2 = w[i2], po = w[opp];
            var n = D3.Cross(p1 - p0, p2 - p0);
            double sideOrigin = D3.Dot(-p0, n);
            double sideOpp = D3.Dot(po - p0, n);
            if (sideOpp * sideOrigin >= 0.0 && Math.Abs(sideOpp) > 1e-20) continue; // origin on the inner side
            outsideAny = true;
            Triangle(p0, p1, p2, out var l0, out var l1, out var l2);
            var q = p0 * l0 + p1 * l1 + p2 * l2;
            double dist = q.LengthSquared();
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

    /// <summary>
    /// A point of the Minkowski difference in double precision. Its coordinates are differences of float support
    /// points, and a long thin shape (a query box a hundred metres high beside a small box) makes the simplex's
    /// products cancel far past what float arithmetic keeps: the closest point came out wrong and the search stopped
    /// short of a shape that lay wholly inside the other.
    /// </summary>
    private readonly struct D3
    {
        public readonly double X, Y, Z;

        public D3(double x, double y, double z) => (X, Y, Z) = (x, y, z);

        public D3(Vector3 v) : this(v.X, v.Y, v.Z) { }

        /// <summary>a − b, exact: the difference of two floats always fits a double.</summary>
        public static D3 Between(Vector3 a, Vector3 b) => new((double)a.X - b.X, (double)a.Y - b.Y, (double)a.Z - b.Z);

        public static D3 operator +(D3 a, D3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        public static D3 operator -(D3 a, D3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static D3 operator -(D3 a) => new(-a.X, -a.Y, -a.Z);

        public static D3 operator *(D3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);

        public static double Dot(D3 a, D3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

        public static D3 Cross(D3 a, D3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

        public double LengthSquared() => Dot(this, this);

        public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);
    }
}
