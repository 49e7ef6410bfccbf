namespace Talven.Content.Spaces;

/// <summary>The record of one placed viewer of its kind; the viewers add their own state.</summary>
public class EmptyViewerSetup : ContentViewerSetup
{
}
