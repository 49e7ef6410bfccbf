namespace Talven.Platform.InputToolkit;

/// <summary>What every toolkit event carries: its source, action and whether a handler used it.</summary>
public class BaseInputEventData
{
    public BaseInputEventData(IInputSource? inputSource, InputAction inputAction)
    {
        InputSource = inputSource;
        InputAction = inputAction;
    }

    public IInputSource? InputSource { get; }

    public uint SourceId => InputSource?.SourceId ?? 0;

    public InputAction InputAction { get; }

    /// <summary>Set by a handler that consumed the event; the toolkit's own components then leave it alone.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;
}
