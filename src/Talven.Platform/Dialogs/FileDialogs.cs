using Talven.Engine;

namespace Talven.Platform.Dialogs;

/// <summary>The file and folder dialogs in use; scripted until an in-app picker is installed.</summary>
public static class FileDialogs
{
    private static IFileDialogs? _current;

    static FileDialogs() => StaticResets.Register("Platform.FileDialogs", () => _current = null);

    public static IFileDialogs Current
    {
        get => _current ??= new ScriptedFileDialogs();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
