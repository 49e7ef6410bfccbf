using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The scripted sign-in of a second demo user with a window, where its typing reaches the intro's avatar page:
/// the name it saves is that account's, so two demo users in one session tell apart.
/// </summary>
public sealed class ScriptedSignInWindowTests
{
    [Fact]
    public void The_second_demo_user_saves_its_own_name_on_the_avatar_page()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string dir = Directory.CreateTempSubdirectory("talven-signin-name-").FullName;
        try
        {
            string database = Path.Combine(dir, "server", "talven.db");
            using (var display = VirtualDisplay.Acquire())
            using (var program = LiveProgram.Start($"--sign-in demo2 --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"", dir, display.Display))
            {
                program.WaitForText("[Desktop] scripted sign-in done", TimeSpan.FromSeconds(120));
                // The intro saves the avatar to the backend as it closes; a bounded wait for that write.
                var clock = Stopwatch.StartNew();
                string? saved = SavedName(database, "demo2@talvenxr.local");
                while (string.IsNullOrEmpty(saved) && clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    Thread.Sleep(250);
                    saved = SavedName(database, "demo2@talvenxr.local");
                }
                Assert.Equal("Second Demo User", saved);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static string? SavedName(string database, string email)
    {
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT CustomData FROM Users WHERE Email = $email";
        command.Parameters.AddWithValue("$email", email);
        if (command.ExecuteScalar() is not string json || json.Length == 0) return null;
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.TryGetProperty("UserDisplayName", out var name) ? name.GetString() : null;
    }
}
