namespace Talven.Drawing;

/// <summary>Whether a draw behaviour adds points now or waits for the tracer to come back into range.</summary>
public enum DrawState
{
    Yielding = 0,
    Drawing = 1,
}
