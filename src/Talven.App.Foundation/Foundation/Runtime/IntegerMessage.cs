/*
 * Wraps one int in a reference type, fixed at construction.
 */
namespace Talven.Foundation.Runtime;

public class IntegerMessage
{
    public readonly int integer;

    public IntegerMessage(int integer) => this.integer = integer;
}
