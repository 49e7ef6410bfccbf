namespace Talven.Content.Viewers.Frame;

/// <summary>A chosen index among space names, with a callback when the choice changes.</summary>
public class ContentSpaceListToEnum(int activeContentSpace, string[] contentSpaces, Action<int>? onChanged)
{
    public int ActiveContentSpace { get; private set; } = activeContentSpace;
    public string[] ContentSpaces { get; } = contentSpaces;

    public void ActiveContentSpaceUpdated(int index)
    {
        if (index == ActiveContentSpace) return;
        ActiveContentSpace = index;
        onChanged?.Invoke(index);
    }
}
