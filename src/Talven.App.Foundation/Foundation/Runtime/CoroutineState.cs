namespace Talven.Foundation.Runtime;

/// <summary>The public state of a threaded routine.</summary>
public enum CoroutineState
{
    Init = 0,
    Running = 1,
    Done = 2,
    Cancelled = 3,
    Error = 4,
}
