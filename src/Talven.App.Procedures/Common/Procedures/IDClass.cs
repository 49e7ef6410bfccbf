namespace Talven.Common.Procedures;

/// <summary>Identifier classes; the prefix is the member name's first letter and "#".</summary>
public enum IDClass
{
    F_File = 0,
    I_Instance = 1,
    E_Event = 2,
    O_Operation = 3,
    G_EventGroup = 4,
    Max = 5,
}
