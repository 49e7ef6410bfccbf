namespace Talven.ContentSystem.Tags;

/// <summary>
/// The content system manager as the tag collection sees it: the owner whose settings-ready and pause
/// events the collection follows. It lives above the tags, so the collection knows it only through this.
/// </summary>
public interface ITagCollectionOwner
{
}
