namespace Talven.Engine;

/// <summary>Points in the frame where engine systems (input, physics, UI, audio, rendering) hook in.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame: input is read here.</summary>
    Input = 0,

    /// <summary>After each fixed step's FixedUpdate calls: physics queries and triggers.</summary>
    FixedStep = 1,

    /// <summary>Before component updates, after input: the UI's event system.</summary>
    PreUpdate = 2,

    /// <summary>After late updates: layout, animation sampling, audio.</summary>
    PostLateUpdate = 3,

    /// <summary>Drawing the frame.</summary>
    Render = 4,

    /// <summary>After rendering: screenshots and read-backs.</summary>
    EndOfFrame = 5,
}
