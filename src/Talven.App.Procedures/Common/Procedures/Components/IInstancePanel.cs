using Talven.Engine;

namespace Talven.Common.Procedures;

/// <summary>A panel that sets itself up for each instance of its content from the template it was cloned from.</summary>
public interface IInstancePanel
{
    /// <summary>Prepares the panel for the instance, taking what it shows from the template's panel (none: its own).</summary>
    void Setup(ContentInstance instance, SceneObject? template);
}
