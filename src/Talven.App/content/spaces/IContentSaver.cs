namespace Talven.Content.Spaces;

/// <summary>Saves spaces and their sub-files to the backend; the saver itself comes with saving.</summary>
public interface IContentSaver
{
}
