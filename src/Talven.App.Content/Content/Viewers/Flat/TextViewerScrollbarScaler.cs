using Talven.Engine;

namespace Talven.Content.Viewers.Flat;

/// <summary>Marks the note rectangle inside the note's content object.</summary>
public class TextViewerScrollbarScaler : Component
{
}
