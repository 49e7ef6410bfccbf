namespace Talven.Procedures.Inspector;

/// <summary>The clipboard commands of the inspector's rows, shared by all windows; this form carries no clipboard yet.</summary>
public class CopyCutPasteHandler
{
    public virtual void Copy(TypeInstanceTracker tracker)
    {
    }

    public virtual void Cut(TypeInstanceTracker tracker)
    {
    }

    /// <summary>Pastes onto the tracker, or beside it in its list.</summary>
    public virtual void Paste(TypeInstanceTracker tracker, bool asSibling)
    {
    }
}
