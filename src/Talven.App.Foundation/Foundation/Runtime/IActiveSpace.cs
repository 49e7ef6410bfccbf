namespace Talven.Foundation.Runtime;

/// <summary>The active space as code below the content spaces needs it; the content space manager is one.</summary>
public interface IActiveSpace
{
    /// <summary>Whether the current space is an AR space, where users stand where they really are.</summary>
    bool InARSpace { get; }

    /// <summary>The active space's floor offset; 0 without one.</summary>
    float FloorOffset { get; }
}
