/*
 * Holds a named, ordered list of steps, empty until filled.
 */
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

public class StepGroup
{
    /// <summary>The group's display name.</summary>
    [HideNullOption]
    public string? ID;

    public List<Step> Steps = new();
}
