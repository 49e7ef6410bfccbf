/*
 * Two choices with fixed numbers; an unset field means None.
 */
namespace Talven.Procedures.Inspector;

public enum CustomReadOnlyFormat
{
    None = 0,
    Memory = 1,
}
