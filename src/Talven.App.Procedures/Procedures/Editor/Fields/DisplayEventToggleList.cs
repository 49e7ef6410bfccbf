using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>The list of events to switch on or off: a row type of its own, whose elements are event dropdowns.</summary>
public class DisplayEventToggleList : DisplayFoldableList;
