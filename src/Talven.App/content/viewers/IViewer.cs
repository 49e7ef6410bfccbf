namespace Talven.Content.Viewers;

/// <summary>The content-specific part of a viewer; a content entry holds it while the entry is shown.</summary>
public interface IViewer
{
}
