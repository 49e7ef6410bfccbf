using Newtonsoft.Json;

namespace Talven.App.Login;

public partial class Authentication
{
    /// <summary>The identity server's token answer. Holds secrets: never logged, shown or stored as a whole.</summary>
    public class LoginResponse
    {
        [JsonProperty("access_token")] public string? AccessToken { get; set; }
        [JsonProperty("token_type")] public string? TokenType { get; set; }
        [JsonProperty("expires_in")] public int ExpiresIn { get; set; }
        [JsonProperty("refresh_token")] public string? RefreshToken { get; set; }
        [JsonProperty("as:client_id")] public string? ClientId { get; set; }
        [JsonProperty("userName")] public string? UserName { get; set; }
        [JsonProperty("as:region")] public string? Region { get; set; }
        [JsonProperty(".issued")] public DateTime Issued { get; set; } = DateTime.Now;
        [JsonProperty("bearer")] public string? Bearer { get; set; }

        /// <summary>The access token counts as run out 30 seconds early.</summary>
        [JsonIgnore] public DateTime Expires => Issued.AddSeconds(ExpiresIn - 30);

        public override string ToString() => "LoginResponse (expires " + Expires.ToString("O") + ")";
    }

    /// <summary>The identity server's error answer.</summary>
    public class BadRequestResponse
    {
        [JsonProperty("error")] public string? Error { get; set; }
        [JsonProperty("error_description")] public string? ErrorDescription { get; set; }
    }
}
