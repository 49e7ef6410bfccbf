/*
 * Selects whether a read-only row's raw text is reformatted for display.
 */
namespace Talven.Foundation.Display;

public enum CustomReadOnlyFormat
{
    None = 0,
    Memory = 1,
}
