namespace Talven.Platform.InputToolkit;

/// <summary>What kind of thing an input source is.</summary>
public enum InputSourceType
{
    Other = 0,
    Hand = 1,
    Controller = 2,
    Pen = 3,
    Finger = 4,
    Head = 5,
    Eyes = 6,
    Voice = 7,
    Mouse = 8,
    Touch = 9,
}
