namespace Talven.Common.Procedures;

/// <summary>Which timeline a detailed position lies on.</summary>
public enum TimelineType
{
    None = 0,
    Main = 1,
    Event = 2,
}
