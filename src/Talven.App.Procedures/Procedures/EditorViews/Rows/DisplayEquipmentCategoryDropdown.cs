using Talven.Procedures.Editor;

namespace Talven.Procedures.EditorViews;

/// <summary>A dropdown that stores an avatar equipment category tag, for the entries of a model record's equipment categories.</summary>
public class DisplayEquipmentCategoryDropdown : DisplayGenericDropdown<KeyValuePair<string, string>, string>
{
    /// <summary>Display names and the backend tags that mark avatar equipment files, in menu order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> EquipmentCategories = new KeyValuePair<string, string>[]
    {
        new("Hat", "|tvq|avatar|hat"),
        new("Glasses", "|tvq|avatar|glasses"),
        new("Gloves", "|tvq|avatar|gloves"),
        new("Cloth", "|tvq|avatar|shirt"),
        new("Ear protection", "|tvq|avatar|earmuffs"),
        new("Face protection", "|tvq|avatar|mask"),
        new("Face shape", "|tvq|avatar|facestructure"),
        new("Hair", "|tvq|avatar|hair"),
        new("Eyes", "|tvq|avatar|eyes"),
        new("Beard", "|tvq|avatar|beard"),
        new("Harness or vest", "|tvq|avatar|vest"),
        new("Suit", "|tvq|avatar|suit"),
        new("Under glove", "|tvq|avatar|underglove"),
        new("Footwear", "|tvq|avatar|shoes"),
    };

    public override void RefreshOptions() => DoRefreshOptions(EquipmentCategories, c => c.Key, c => c.Value, null, false, "");

    /// <summary>An empty choice stores no tag.</summary>
    public override void SetValue(string? value) => Tracker?.RecordAndPerformSetAction(string.IsNullOrEmpty(value) ? null : value, false);
}
