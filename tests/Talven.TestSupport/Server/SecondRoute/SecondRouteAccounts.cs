namespace Talven.Tests.Server.SecondRoute;

/// <summary>Accounts of every route and flag, as test settings from a free user index on.</summary>
public static class SecondRouteAccounts
{
    public const string ClientId = "6b1f3c2e-8d4a-4f7b-9e21-5c0a7d3b9f14";
    public const string Sso = "sso@example.test";
    public const string SsoUnconfirmed = "sso-new@example.test";
    public const string PasswordUnconfirmed = "new@example.test";
    public const string EditLocked = "locked-edit@example.test";

    public static Dictionary<string, string?> Settings(int firstIndex, string workspace, string password)
    {
        var s = new Dictionary<string, string?> { ["Identity:SecondRoute:ClientId"] = ClientId };
        int i = firstIndex;
        void User(string email, string route, bool confirmed, bool editLocked)
        {
            s[$"Demo:Users:{i}:Email"] = email;
            s[$"Demo:Users:{i}:Name"] = email.Split('@')[0];
            s[$"Demo:Users:{i}:Password"] = password;
            s[$"Demo:Users:{i}:Route"] = route;
            s[$"Demo:Users:{i}:Confirmed"] = confirmed ? "true" : "false";
            s[$"Demo:Users:{i}:EditLocked"] = editLocked ? "true" : "false";
            s[$"Demo:Users:{i}:Memberships:0:WorkspaceId"] = workspace;
            s[$"Demo:Users:{i}:Memberships:0:Role"] = "2";
            i++;
        }
        User(Sso, "Second", true, false);
        User(SsoUnconfirmed, "Second", false, false);
        User(PasswordUnconfirmed, "Password", false, false);
        User(EditLocked, "Password", true, true);
        return s;
    }
}
