using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>The application's object manipulator: a locked one takes no pointer and drops the one it holds.</summary>
public class ObjectManipulatorOverride : ObjectManipulator
{
    private bool _locked;

    public bool Locked
    {
        get => _locked;
        set
        {
            if (_locked == value) return;
            _locked = value;
            if (value) ForceEndManipulation();
        }
    }

    public override void OnPointerDown(ToolkitPointerEventData eventData)
    {
        if (Locked) return;
        base.OnPointerDown(eventData);
    }
}
