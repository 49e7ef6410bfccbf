using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Data;

namespace Talven.Tests.Server;

/// <summary>Data folders whose database the server made whole from its model, before it had migrations.</summary>
public sealed class SchemaUpgradeTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Server", "Fixtures", name);

    private string Database => Path.Combine(_folder, DatabaseSetup.SqliteFileName);

    // The test's own look at the file, never pooled: it leaves nothing open behind it.
    private string OwnConnection => new SqliteConnectionStringBuilder { DataSource = Database, Pooling = false }.ToString();

    private void Execute(string sql)
    {
        using var connection = new SqliteConnection(OwnConnection);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public async Task A_database_made_without_migrations_is_upgraded_in_place_and_keeps_its_records()
    {
        Directory.CreateDirectory(_folder);
        Execute(await File.ReadAllTextAsync(Fixture("ensure-created-schema.sql")));
        Execute("""INSERT INTO "Organizations" ("Id", "Name") VALUES ('org-old', 'Kept');""");

        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            using var scope = server.Services.CreateScope();
            var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
            Assert.Equal("Kept", (await db.Organizations.FindAsync("org-old"))!.Name);
            Assert.Empty(await db.Database.GetPendingMigrationsAsync());
            // The tables of later migrations are there and in use: an unknown name's failed login is counted.
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using (await http.PostAsync("connect/token", ServerFixture.PasswordForm("nobody@example.test", "wrong"))) { }
            Assert.Equal(1, (await db.UnknownLogins.SingleAsync()).Attempts);
            // The users seeded on this start sign in.
            using var login = await http.PostAsync("connect/token", ServerFixture.PasswordForm());
            Assert.Equal(System.Net.HttpStatusCode.OK, login.StatusCode);
        }

        // A second start finds the history and changes nothing.
        await using var again = await ServerFixture.StartServerAsync(_folder);
        using var scope2 = again.Services.CreateScope();
        var db2 = scope2.ServiceProvider.GetRequiredService<ServerDbContext>();
        Assert.Equal(db2.Database.GetMigrations(), await db2.Database.GetAppliedMigrationsAsync());
        Assert.Equal("Kept", (await db2.Organizations.FindAsync("org-old"))!.Name);
    }

    [Fact]
    public async Task A_database_with_only_some_of_the_tables_is_refused_and_left_as_it_was()
    {
        Directory.CreateDirectory(_folder);
        Execute("""CREATE TABLE "Users" ("Id" TEXT NOT NULL PRIMARY KEY); INSERT INTO "Users" ("Id") VALUES ('u1');""");

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerFixture.StartServerAsync(_folder));
        Assert.Contains("missing", e.Message);
        DatabaseSetup.ReleaseSqlitePool(_folder);
        using var connection = new SqliteConnection(OwnConnection);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table'";
        Assert.Equal(1L, command.ExecuteScalar());
    }

    // A second start answers before the full check only where the history says every migration of this build is in.
    [Fact]
    public async Task The_history_tells_a_current_database_from_one_that_a_migration_is_due_for()
    {
        Assert.False(SchemaMigrator.SqliteCurrent(_folder));
        Directory.CreateDirectory(_folder);
        Execute(await File.ReadAllTextAsync(Fixture("ensure-created-schema.sql")));
        Assert.False(SchemaMigrator.SqliteCurrent(_folder));

        await using (await ServerFixture.StartServerAsync(_folder)) { }
        Assert.True(SchemaMigrator.SqliteCurrent(_folder));

        Execute("""DELETE FROM "__EFMigrationsHistory" WHERE "MigrationId" = (SELECT max("MigrationId") FROM "__EFMigrationsHistory");""");
        Assert.False(SchemaMigrator.SqliteCurrent(_folder));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        DatabaseSetup.ReleaseSqlitePool(_folder);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        return Task.CompletedTask;
    }
}
