using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>A row that lays its node's children out in a child area of its own.</summary>
public class DisplayChildHolder : DisplayBase
{
    [SerializeField] internal RectTransform? _childArea;
    [SerializeField] internal float _childOffset;

    public override bool IsSimple => false;

    /// <summary>Where the child rows go; the row itself when it has no separate area.</summary>
    public Transform ChildArea => _childArea ?? Transform;

    public override float GetChildOffset() => _childOffset;

    /// <summary>The named custom child area; the normal child area when the row has none of that name.</summary>
    public virtual Transform GetCustomChildArea(string name) => ChildArea;
}
