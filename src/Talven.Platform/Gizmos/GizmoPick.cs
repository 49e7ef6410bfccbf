namespace Talven.Platform.Gizmos;

/// <summary>
/// The handle a ray picks: lower priority wins, then the one the ray passes closer to for its size
/// (0 through its middle, 1 at its edge), then the nearer along the ray.
/// </summary>
internal readonly record struct GizmoPick(int HandleId, int Priority, float Closeness, float Along)
{
    public static readonly GizmoPick None = new(-1, int.MaxValue, float.PositiveInfinity, float.PositiveInfinity);

    public bool Hit => HandleId >= 0;

    public int HandleIdOrNone => HandleId;

    public bool IsBetterThan(in GizmoPick other) =>
        Hit && (!other.Hit || Priority < other.Priority
            || (Priority == other.Priority && (Closeness < other.Closeness || (Closeness == other.Closeness && Along < other.Along))));
}
