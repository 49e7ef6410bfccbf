namespace Talven.Engine.UI;

/// <summary>Clips the object's children to its rect, in drawing and for pointers.</summary>
public sealed class RectMask2D : UIBehaviour, IClipper
{
    public bool ClipsChildren => true;
}
