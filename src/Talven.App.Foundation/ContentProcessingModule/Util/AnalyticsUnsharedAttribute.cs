namespace Talven.ContentProcessingModule.Util;

/// <summary>
/// Marks a record type whose instances each belong to one owner and lead back to none of their owners (a
/// report's entries, issues and child reports). <see cref="AnalyticsUtil"/> does not look such records up
/// among those met earlier in a walk: the look-up is most of the cost of a fresh report's walk, and a record
/// met twice anyway would only be converted twice, to equal maps.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
internal sealed class AnalyticsUnsharedAttribute : Attribute
{
}
