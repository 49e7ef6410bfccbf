namespace Talven.Xr.Interaction;

/// <summary>
/// Marks the ring drawn under a highlighted object to show where it goes. Its renderers are guidance, not part of
/// the object, so size measurements leave them out.
/// </summary>
public interface IHighlightPlacementIndicator
{
}
