namespace Talven.Engine.UI;

/// <summary>Something that sets rect sizes or positions during a layout pass (parents before children).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its children's rects (layout groups); a layout root is found through these.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller of its own rect (fitters); it runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An element that layout groups leave alone when it asks to.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
