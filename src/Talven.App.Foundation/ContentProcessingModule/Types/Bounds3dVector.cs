namespace Talven.ContentProcessingModule.Types;

/// <summary>
/// Three optional components as plain properties, so the metadata file and the analytics walk see exactly
/// X, Y and Z (a numerics vector brings an indexer and derived properties along).
/// </summary>
public class Bounds3dVector
{
    public Bounds3dVector()
    {
    }

    public Bounds3dVector(float? x, float? y, float? z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public float? X { get; set; }

    public float? Y { get; set; }

    public float? Z { get; set; }
}
