using Talven.Foundation.Util;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

public class Step
{
    /// <summary>Display name.</summary>
    [NotSearchable]
    [HideNullOption]
    public string? ID;

    /// <summary>Unique id ("F#..."); keys the step's guidance text in the speech dictionaries.</summary>
    [PreventEdit]
    [HideNullOption]
    [CustomReadOnly(CustomReadOnlyFormat.None)]
    public string? UID;

    [BoolDefaults(true, false, "True", "False")]
    public bool? MustCompleteVoiceGuidance;

    /// <summary>When true, every operation of the step must be ready to complete at the same time.</summary>
    [DisplayTitle("Coordinate Operations")]
    [BoolDefaults(true, false, "True", "False")]
    public bool? CombineOperations;

    [ChildAddLabel("Operation", "Add an operation to the step")]
    [HideNullOption]
    public List<Operation?> Operations = new();

    public override string ToString() =>
        "Step UID " + (UID ?? "NULL") + " ID " + (ID ?? "NULL") +
        " MustComp " + (MustCompleteVoiceGuidance?.ToString() ?? "NULL") +
        " Ops " + (Operations is null ? "NULL" : Operations.ToStringList());
}
