/*
 * Says when a ChildSelectAttribute passes the selection on, OnlyNew by default.
 */
namespace Talven.Foundation.Display;

public enum ChildSelectMode
{
    None = 0,
    OnlyNew = 1,
    All = 2,
}
