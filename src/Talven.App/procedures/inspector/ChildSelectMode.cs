/*
 * Three choices with fixed numbers; an unset field means None.
 */
namespace Talven.Procedures.Inspector;

public enum ChildSelectMode
{
    None = 0,
    OnlyNew = 1,
    All = 2,
}
