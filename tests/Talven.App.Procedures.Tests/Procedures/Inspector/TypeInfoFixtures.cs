/*
 * Supplies types whose attributes, inheritance and field order give type reflection something to
 * tell apart. The types do no work: what matters is which attribute sits on which field and the
 * order of declaration.
 */
using Newtonsoft.Json;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Lobby;

namespace Talven.Tests.Procedures.Inspector;

#pragma warning disable CS0649, CS0169, CA1051 // fixture fields are read by reflection only

[DisplayTitle("Titled thing", "ThingIcon")]
public class TitledFixture
{
    public int A;
}

/// <summary>
/// Carries no title of its own, which separates a title declared on the type from one on its base.
/// </summary>
public class SubOfTitledFixture : TitledFixture
{
    public int B;
}

/// <summary>
/// Mixes visibility, serialization and order markers singly and in pairs, so the effect of one can
/// be told from that of the combination.
/// </summary>
public class FieldListFixture
{
    public int Standard1;
    [Advanced] public int Advanced1;
    [HideInEditor] public int HiddenOnly;
    [HideInEditor, JsonIgnore] public int HiddenAndIgnored;
    [JsonIgnore] public int IgnoredOnly;
    [NonSerialized] public int NotSerialized;
    protected int Protected;
    public int Standard2;
    /// <summary>
    /// Declared near the end but given the lowest sort order, so declaration order and sorted order
    /// differ.
    /// </summary>
    [Advanced, SortOrder(-10)] public int AdvancedFirst;
    [SortOrder(10)] public int StandardLast;
}

public class BaseFieldsFixture
{
    public int BaseField;
}

public class DerivedFieldsFixture : BaseFieldsFixture
{
    public int DerivedField;
}

public class HidingBaseFixture
{
    public int Shared;
    public int Other;
}

public class HidingDerivedFixture : HidingBaseFixture
{
    /// <summary>
    /// Hides the base field with another type and title, so a lookup by name alone meets two
    /// candidates.
    /// </summary>
    [DisplayTitle("Newer")] public new string? Shared;
}

public class AttributeFixture
{
    [RangeAndChange(0, 1)] public float Unit;
    [RangeAndChange(-5, 5, 0)] public float Wide;
    [BoolDefaults] public bool Flag;
    [Tooltip("Hover text")] public int WithTooltip;
    [Precision(InputLimiter.PrecisionType.Rotation)] public float Angle;
    /// <summary>
    /// The unmarked counterpart to Angle.
    /// </summary>
    public float NoPrecision;
    [CustomReadOnly(CustomReadOnlyFormat.Memory)] public string? Size;
    [ChildAddLabel("Add step", "Adds a step")] public List<int>? Items;
    [GroupInFoldable("Look"), HidePlus, HideDelete, HideNullOption] public List<int>? Grouped;
    [LanguageField(true)] public string? Speech;
    [InputFieldStyle("Type here"), DisplayTitle("Label", "LabelIcon")] public string? Styled;
}

public enum FixtureMode
{
    FirstChoice,
    [DisplayTitle("Custom second")] SecondChoice,
    /// <summary>
    /// Has a run of capitals and no title, while SecondChoice brings its own.
    /// </summary>
    URLAddress,
}

public abstract class OptionBaseFixture;

/// <summary>
/// Declared before Alpha, so a list sorted by title differs from one in declaration order.
/// OtherOption has a separate base and does not belong among these options.
/// </summary>
[DisplayTitle("Zulu")] public class ZuluOption : OptionBaseFixture;

[DisplayTitle("Alpha")] public class AlphaOption : OptionBaseFixture;

public abstract class OtherOptionBaseFixture;

public class OtherOption : OtherOptionBaseFixture;
