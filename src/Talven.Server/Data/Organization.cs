namespace Talven.Server.Data;

public sealed class Organization
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
}
