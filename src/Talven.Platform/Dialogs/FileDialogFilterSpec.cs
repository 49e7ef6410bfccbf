namespace Talven.Platform.Dialogs;

/// <summary>One entry of a file dialog's type list: a name and the extensions it offers (without dots).</summary>
public sealed record FileDialogFilterSpec(string Name, IReadOnlyList<string> Extensions);
