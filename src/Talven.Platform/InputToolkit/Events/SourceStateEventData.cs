namespace Talven.Platform.InputToolkit;

/// <summary>A source found or lost, with its controller when it has one.</summary>
public sealed class SourceStateEventData : BaseInputEventData
{
    public SourceStateEventData(IInputSource inputSource, IController? controller) : base(inputSource, InputAction.None) =>
        Controller = controller;

    public IController? Controller { get; }
}
