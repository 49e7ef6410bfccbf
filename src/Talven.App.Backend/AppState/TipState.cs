/*
 * Holds a tip, an image as bytes and a set of tips, each null until assigned.
 */
using Talven.Backend.Records;
using Talven.Foundation.State;

namespace Talven.AppState;

public class TipState : StateHolder<TipState>
{
    public StateField<Tip?> Tip = new(null);
    public StateField<byte[]?> Image = new(null);
    public StateField<Tips?> Tips = new(null);
}
