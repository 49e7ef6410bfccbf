namespace Talven.Foundation.State;

/// <summary>Top of a holder's registration chain; T is the holder class itself.</summary>
public abstract class StateHolder<T> : StateHolderBase where T : StateHolder<T>
{
}
