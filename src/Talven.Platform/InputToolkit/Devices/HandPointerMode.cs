namespace Talven.Platform.InputToolkit;

/// <summary>How a tracked hand points: with its own ray, or by the eyes' gaze.</summary>
public enum HandPointerMode
{
    NotDetermined = 0,
    HandPointer = 1,
    EyeGaze = 2,
}
