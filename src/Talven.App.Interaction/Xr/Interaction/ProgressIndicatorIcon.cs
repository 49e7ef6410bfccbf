namespace Talven.Xr.Interaction;

/// <summary>Icons of the progress indicator shown while an operation runs.</summary>
public enum ProgressIndicatorIcon
{
    Eye = 0,
    Hammer = 1,
    Screwdriver = 2,
    Wrench = 3,
    Liquid = 4,
    Pen = 5,
    Clean = 6,
    Hold = 7,
    ImageDocumentation = 8,
    Inspect = 9,
    Location = 10,
    Press = 11,
    SendMail = 12,
    VerbalCommunication = 13,
    WaitTimer = 14,
    WritingDocument = 15,
    Measurement = 16,
    Key = 17,
}
