using System.Net;

namespace Talven.Tests.Server;

public sealed class LoginLockoutTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    // The fixture's limit.
    private const int MaxFailedLogins = 3;

    private async Task<string> TryAsync(string email, string password)
    {
        using var response = await fx.Http.PostAsync("connect/token", ServerFixture.PasswordForm(email, password));
        if (response.StatusCode == HttpStatusCode.OK)
            return "token";
        return (await ServerFixture.JsonAsync(response)).GetProperty("error_description").GetString()!;
    }

    [Fact]
    public async Task Parallel_guesses_never_check_more_passwords_than_the_limit()
    {
        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => TryAsync(ServerFixture.Email, "guess-" + i)));

        // Each checked guess but the one that locks answers "wrong"; every other is refused unchecked.
        Assert.InRange(answers.Count(a => a == "invalid_username_or_password"), 0, MaxFailedLogins - 1);
        Assert.All(answers, a => Assert.Contains(a, new[] { "invalid_username_or_password", "too_many_attempts" }));
        Assert.Equal("too_many_attempts", await TryAsync(ServerFixture.Email, ServerFixture.Password));
    }

    [Theory]
    [InlineData(ServerFixture.ViewerEmail)]
    [InlineData("nobody-at-all@example.test")]
    public async Task Known_and_unknown_names_answer_alike(string email)
    {
        var answers = new List<string>();
        for (var i = 0; i < MaxFailedLogins + 1; i++)
            answers.Add(await TryAsync(email, "guess-" + i));

        Assert.Equal(["invalid_username_or_password", "invalid_username_or_password", "too_many_attempts", "too_many_attempts"], answers);
    }

    [Fact]
    public async Task A_burst_of_right_sign_ins_of_one_account_all_get_tokens()
    {
        // Several devices at once: more attempts in flight than the limit, none of them wrong.
        var answers = await Task.WhenAll(Enumerable.Range(0, 4 * MaxFailedLogins).Select(_ => TryAsync(ServerFixture.BusyEmail, ServerFixture.Password)));

        Assert.All(answers, a => Assert.Equal("token", a));
    }
}
