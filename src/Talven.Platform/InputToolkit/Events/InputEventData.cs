namespace Talven.Platform.InputToolkit;

/// <summary>An input down, up or change from a source, with the hand it came from.</summary>
public class InputEventData : BaseInputEventData
{
    public InputEventData(IInputSource? inputSource, Handedness handedness, InputAction inputAction) : base(inputSource, inputAction) =>
        Handedness = handedness;

    public Handedness Handedness { get; }
}

/// <summary>An input change carrying its new value (a stick's two axes, a trigger's pull).</summary>
public sealed class InputEventData<T> : InputEventData
{
    public InputEventData(IInputSource? inputSource, Handedness handedness, InputAction inputAction, T inputData) : base(inputSource, handedness, inputAction) =>
        InputData = inputData;

    public T InputData { get; }
}
