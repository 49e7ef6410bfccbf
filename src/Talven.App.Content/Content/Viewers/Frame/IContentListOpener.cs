namespace Talven.Content.Viewers.Frame;

/// <summary>Opens the list of the space's content, where an item that failed to load can be removed.</summary>
public interface IContentListOpener
{
    void OpenContentList();
}
