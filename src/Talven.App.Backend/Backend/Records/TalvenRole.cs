namespace Talven.Backend.Records;

public enum TalvenRole
{
    Viewer = 0,
    Author = 1,
    Admin = 2,
    [Obsolete("Guests are no longer assigned.")] Guest = 3,
}
