namespace Talven.Procedures.Inspector;

public partial class JsonWindow
{
    /// <summary>The search is over: lay the window out again so what was found stays where it is.</summary>
    public virtual void EndSearch() => Manager.RequestLayout(LayoutLevel.Structure);
}
