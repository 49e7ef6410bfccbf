/*
 * Holds the settings for entering an area, with GetHandler naming the matching handler type.
 * ReachInsideAreaOperation derives from this class, inherits its fields and replaces the handler
 * type, so a field added here appears there too.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>The user moves inside an area given by an object's colliders.</summary>
[DisplayTitle("Move Inside Area", "MoveInsideArea")]
public class MoveInsideAreaOperation : Operation
{
    public enum CompletionTrigger
    {
        WhenOnePlayerCompletes = 0,
        WhenAllPlayersHaveCompleted = 1,
    }

    [HideNullOption]
    public string Target = "";

    [DisplayTitle("Area is outside target")]
    [Advanced]
    [SortOrder(-3)]
    [BoolDefaults(true, false, "True", "False")]
    public bool? InvertCollider;

    /// <summary>
    /// Written by member name, so renaming an enum member makes saved text with the old name
    /// unreadable.
    /// </summary>
    [DisplayTitle("Completion trigger")]
    [JsonConverter(typeof(StringEnumConverter))]
    public CompletionTrigger OperationCompletionTrigger = CompletionTrigger.WhenOnePlayerCompletes;

    public override Type GetHandler() => typeof(MoveInsideAreaOperationHandler);
}
