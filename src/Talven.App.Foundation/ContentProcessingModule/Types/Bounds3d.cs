namespace Talven.ContentProcessingModule.Types;

/// <summary>An axis-aligned box in model units; either vector may be unknown.</summary>
public class Bounds3d
{
    public Bounds3dVector? Center { get; set; }

    public Bounds3dVector? Size { get; set; }
}
