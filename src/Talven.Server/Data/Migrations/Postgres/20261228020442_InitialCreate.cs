/*
 * Creates the first Postgres schema for the server's records and OpenIddict's stores; EF Core runs
 * Up to apply it and Down to revert it. Up makes the tables without foreign keys first, then
 * OpenIddictAuthorizations and OpenIddictTokens, whose keys point at tables made before them, and
 * the indexes last. Down drops referencing tables before the ones they refer to, and the indexes
 * go with their tables. The three foreign keys all lie between OpenIddict tables; links between
 * the server's own records are plain ids that the database does not check.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Talven.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class InitialCreate : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Postgres numbers the rows itself when an insert leaves Id out, but still accepts an
            // explicit one. Npgsql by default writes only DateTime values of kind Utc to
            // "timestamp with time zone" and throws on others. Json is text, so the database
            // stores it unparsed.
            migrationBuilder.CreateTable(
                name: "AnalyticsEvents",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    ReceivedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    Json = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // Generated ids can have gaps, since a rolled-back insert uses up its number.
                    table.PrimaryKey("PK_AnalyticsEvents", x => x.Id);
                });

            // State holds the number of a BlobState, for example 2 for Committed, so renumbering
            // that enum would change the meaning of rows already stored. FileId is null while a
            // blob belongs to no file, and ExpiresUtc while it has no end. Size is bigint because
            // an integer column stops at 2,147,483,647 bytes.
            migrationBuilder.CreateTable(
                name: "Blobs",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    WorkspaceId = table.Column<string>(type: "text", nullable: false),
                    UserId = table.Column<string>(type: "text", nullable: false),
                    State = table.Column<int>(type: "integer", nullable: false),
                    FileId = table.Column<string>(type: "text", nullable: true),
                    Name = table.Column<string>(type: "text", nullable: false),
                    ContentType = table.Column<string>(type: "text", nullable: false),
                    Size = table.Column<long>(type: "bigint", nullable: false),
                    Md5 = table.Column<string>(type: "text", nullable: false),
                    CreatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ExpiresUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    // The bytes on disk are named by this id, so the key also keeps two rows from
                    // claiming the same name.
                    table.PrimaryKey("PK_Blobs", x => x.Id);
                });

            // The five blob ids may be null, as a file need not have each kind of content. The
            // extension and MD5 columns beside them may not, and no database default is set, so a
            // file without a thumbnail still needs a non-null value, such as an empty string, in
            // ThumbnailExtension and ThumbnailMd5.
            migrationBuilder.CreateTable(
                name: "Files",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    WorkspaceId = table.Column<string>(type: "text", nullable: false),
                    OriginalFileName = table.Column<string>(type: "text", nullable: false),
                    FileExtension = table.Column<string>(type: "text", nullable: false),
                    ContentType = table.Column<string>(type: "text", nullable: false),
                    FileSize = table.Column<long>(type: "bigint", nullable: false),
                    Md5 = table.Column<string>(type: "text", nullable: false),
                    ETag = table.Column<string>(type: "text", nullable: false),
                    BlobId = table.Column<string>(type: "text", nullable: true),
                    ThumbnailBlobId = table.Column<string>(type: "text", nullable: true),
                    ThumbnailExtension = table.Column<string>(type: "text", nullable: false),
                    ThumbnailMd5 = table.Column<string>(type: "text", nullable: false),
                    PanoramaBlobId = table.Column<string>(type: "text", nullable: true),
                    ContentMetadataBlobId = table.Column<string>(type: "text", nullable: true),
                    ContentMetadataMd5 = table.Column<string>(type: "text", nullable: false),
                    VanillaBlobId = table.Column<string>(type: "text", nullable: true),
                    VanillaExtension = table.Column<string>(type: "text", nullable: false),
                    VanillaMd5 = table.Column<string>(type: "text", nullable: false),
                    Containers = table.Column<string>(type: "text", nullable: false),
                    Tags = table.Column<string>(type: "text", nullable: false),
                    Languages = table.Column<string>(type: "text", nullable: false),
                    CustomMetaData = table.Column<string>(type: "text", nullable: false),
                    LastModifiedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    CreatedBy = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // The key leaves out WorkspaceId, so a file id is unique across all
                    // workspaces, not just within one.
                    table.PrimaryKey("PK_Files", x => x.Id);
                });

            // SessionId has no foreign key to LmsSessions: an event can be stored without a
            // matching session row, and deleting a session leaves its events in place.
            migrationBuilder.CreateTable(
                name: "LmsEvents",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    SessionId = table.Column<string>(type: "text", nullable: false),
                    ReceivedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    Json = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // SessionId could not be the key, because one session may have many events;
                    // the generated number tells them apart.
                    table.PrimaryKey("PK_LmsEvents", x => x.Id);
                });

            // RequestJson is text rather than jsonb, which keeps the body as received; jsonb would
            // drop whitespace, key order and duplicate keys.
            migrationBuilder.CreateTable(
                name: "LmsSessions",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    UserId = table.Column<string>(type: "text", nullable: false),
                    WorkspaceId = table.Column<string>(type: "text", nullable: false),
                    RequestJson = table.Column<string>(type: "text", nullable: false),
                    CreatedUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    LastAliveUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // Only Id gets an index here, so finding sessions by user or workspace has to
                    // scan the table.
                    table.PrimaryKey("PK_LmsSessions", x => x.Id);
                });

            // Role stores the numbers of the Membership constants, for example 1 for Author, and
            // no check constraint limits it to them. AutoJoin and Lms may be null, matching the
            // nullable properties.
            migrationBuilder.CreateTable(
                name: "Memberships",
                columns: table => new
                {
                    UserId = table.Column<string>(type: "text", nullable: false),
                    WorkspaceId = table.Column<string>(type: "text", nullable: false),
                    Role = table.Column<int>(type: "integer", nullable: false),
                    IsBuilder = table.Column<bool>(type: "boolean", nullable: false),
                    AutoJoin = table.Column<string>(type: "text", nullable: true),
                    StartInTrainingPrograms = table.Column<bool>(type: "boolean", nullable: false),
                    Lms = table.Column<string>(type: "text", nullable: true)
                },
                constraints: table =>
                {
                    // One row per user and workspace. The column order matters: DemoSeeder passes
                    // the user id first and the workspace id second to FindAsync, and the index
                    // behind the key serves lookups by UserId alone but helps little with
                    // WorkspaceId alone.
                    table.PrimaryKey("PK_Memberships", x => new { x.UserId, x.WorkspaceId });
                });

            // The shape of this and the other OpenIddict tables comes from the model that
            // UseOpenIddict adds, so it has to match that library rather than classes of this
            // server. OpenIddict changes ConcurrencyToken with each update, which makes a write
            // based on a stale row fail instead of overwriting a newer one.
            migrationBuilder.CreateTable(
                name: "OpenIddictApplications",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    ApplicationType = table.Column<string>(type: "character varying(50)", maxLength: 50, nullable: true),
                    ClientId = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: true),
                    ClientSecret = table.Column<string>(type: "text", nullable: true),
                    ClientType = table.Column<string>(type: "character varying(50)", maxLength: 50, nullable: true),
                    ConcurrencyToken = table.Column<string>(type: "character varying(50)", maxLength: 50, nullable: true),
                    ConsentType = table.Column<string>(type: "character varying(50)", maxLength: 50, nullable: true),
                    DisplayName = table.Column<string>(type: "text", nullable: true),
                    DisplayNames = table.Column<string>(type: "text", nullable: true),
                    JsonWebKeySet = table.Column<string>(type: "text", nullable: true),
                    Permissions = table.Column<string>(type: "text", nullable: true),
                    PostLogoutRedirectUris = table.Column<string>(type: "text", nullable: true),
                    Properties = table.Column<string>(type: "text", nullable: true),
                    RedirectUris = table.Column<string>(type: "text", nullable: true),
                    Requirements = table.Column<string>(type: "text", nullable: true),
                    Settings = table.Column<string>(type: "text", nullable: true)
                },
                constraints: table =>
                {
                    // Authorizations and tokens refer to this Id and not to ClientId, so a changed
                    // ClientId leaves their links intact.
                    table.PrimaryKey("PK_OpenIddictApplications", x => x.Id);
                });

            // No table refers to scopes by key; an authorization keeps its scopes as text in its
            // own Scopes column. That is why this table can be created and dropped at any point.
            migrationBuilder.CreateTable(
                name: "OpenIddictScopes",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    ConcurrencyToken = table.Column<string>(type: "character varying(50)", maxLength: 50, nullable: true),
                    Description = table.Column<string>(type: "text", nullable: true),
                    Descriptions = table.Column<string>(type: "text", nullable: true),
                    DisplayName = table.Column<string>(type: "text", nullable: true),
                    DisplayNames = table.Column<string>(type: "text", nullable: true),
                    Name = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: true),
                    Properties = table.Column<string>(type: "text", nullable: true),
                    Resources = table.Column<string>(type: "text", nullable: true)
                },
                constraints: table =>
                {
                    // Id identifies the row, while the uniqueness of Name comes from a separate
                    // index, since Name may be null and a primary key column may not.
                    table.PrimaryKey("PK_OpenIddictScopes", x => x.Id);
                });

            // Workspaces name their organisation in OrganizationId without a foreign key, so the
            // order of the two tables is free.
            migrationBuilder.CreateTable(
                name: "Organizations",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    Name = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // Ids are not generated by the database; DemoSeeder takes them from the
                    // configuration and skips blank ones.
                    table.PrimaryKey("PK_Organizations", x => x.Id);
                });

            // LockoutEndUtc is the one column that may be null, for an account with no lockout end
            // recorded. FailedLogins has no database default; a new record gets its 0 from the C#
            // property's default.
            migrationBuilder.CreateTable(
                name: "Users",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    Email = table.Column<string>(type: "text", nullable: false),
                    DisplayName = table.Column<string>(type: "text", nullable: false),
                    PasswordHash = table.Column<string>(type: "text", nullable: false),
                    CustomData = table.Column<string>(type: "text", nullable: false),
                    EditLocked = table.Column<bool>(type: "boolean", nullable: false),
                    FailedLogins = table.Column<int>(type: "integer", nullable: false),
                    LockoutEndUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    // DemoSeeder fills this with a GUID in "D" format, 36 characters with hyphens;
                    // the column is text and not uuid, so it is compared as a string.
                    table.PrimaryKey("PK_Users", x => x.Id);
                });

            // SettingsJson is one text value that DemoSeeder replaces whole with the serialised
            // ApplicationSettings, so the database sees no single setting.
            migrationBuilder.CreateTable(
                name: "Workspaces",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    OrganizationId = table.Column<string>(type: "text", nullable: false),
                    DisplayName = table.Column<string>(type: "text", nullable: false),
                    SettingsJson = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // With Id alone as key, a workspace belongs to one organisation at a time:
                    // DemoSeeder looks it up by Id and, if the configuration lists it under
                    // another organisation, changes OrganizationId instead of adding a second row.
                    table.PrimaryKey("PK_Workspaces", x => x.Id);
                });

            // Has to come after OpenIddictApplications, because Postgres refuses a foreign key to
            // a table that does not exist yet. Subject is a plain string without a key to Users,
            // so removing a user does not touch these rows.
            migrationBuilder.CreateTable(
                name: "OpenIddictAuthorizations",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    ApplicationId = table.Column<string>(type: "text", nullable: true),
                    ConcurrencyToken = table.Column<string>(type: "character varying(50)", maxLength: 50, nullable: true),
                    CreationDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    Properties = table.Column<string>(type: "text", nullable: true),
                    Scopes = table.Column<string>(type: "text", nullable: true),
                    Status = table.Column<string>(type: "character varying(50)", maxLength: 50, nullable: true),
                    Subject = table.Column<string>(type: "character varying(400)", maxLength: 400, nullable: true),
                    Type = table.Column<string>(type: "character varying(50)", maxLength: 50, nullable: true)
                },
                constraints: table =>
                {
                    // OpenIddictTokens refers to this column, and Postgres accepts a foreign key
                    // only to columns with a primary key or unique constraint.
                    table.PrimaryKey("PK_OpenIddictAuthorizations", x => x.Id);
                    // The name ends in "~" because Postgres allows 63 bytes: with "ApplicationId"
                    // in full it would have 64, so EF Core cut it to 62 characters and added the
                    // mark. With no delete action given, removing an application that still has
                    // authorizations fails; a null ApplicationId is not checked.
                    table.ForeignKey(
                        name: "FK_OpenIddictAuthorizations_OpenIddictApplications_Application~",
                        column: x => x.ApplicationId,
                        principalTable: "OpenIddictApplications",
                        principalColumn: "Id");
                });

            // Comes last of the tables, as it refers to both applications and authorizations.
            // Postgres rejects a value longer than its column allows rather than cutting it, so
            // Type can take 150 characters here but only 50 in OpenIddictAuthorizations.
            migrationBuilder.CreateTable(
                name: "OpenIddictTokens",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    ApplicationId = table.Column<string>(type: "text", nullable: true),
                    AuthorizationId = table.Column<string>(type: "text", nullable: true),
                    ConcurrencyToken = table.Column<string>(type: "character varying(50)", maxLength: 50, nullable: true),
                    CreationDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    ExpirationDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    Payload = table.Column<string>(type: "text", nullable: true),
                    Properties = table.Column<string>(type: "text", nullable: true),
                    RedemptionDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    ReferenceId = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: true),
                    Status = table.Column<string>(type: "character varying(50)", maxLength: 50, nullable: true),
                    Subject = table.Column<string>(type: "character varying(400)", maxLength: 400, nullable: true),
                    Type = table.Column<string>(type: "character varying(150)", maxLength: 150, nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_OpenIddictTokens", x => x.Id);
                    // A token points at its application directly as well as through its
                    // authorization, so the link holds even where AuthorizationId is null.
                    table.ForeignKey(
                        name: "FK_OpenIddictTokens_OpenIddictApplications_ApplicationId",
                        column: x => x.ApplicationId,
                        principalTable: "OpenIddictApplications",
                        principalColumn: "Id");
                    // No cascade is set, so an authorization's tokens must be deleted, or their
                    // AuthorizationId cleared, before the authorization itself can go.
                    table.ForeignKey(
                        name: "FK_OpenIddictTokens_OpenIddictAuthorizations_AuthorizationId",
                        column: x => x.AuthorizationId,
                        principalTable: "OpenIddictAuthorizations",
                        principalColumn: "Id");
                });

            // Not unique, because one file can own several blobs, such as its content and its
            // thumbnail.
            migrationBuilder.CreateIndex(
                name: "IX_Blobs_FileId",
                table: "Blobs",
                column: "FileId");

            // Serves searches that fix the columns from the left: the workspace, then the state,
            // then the name. Temporary data with a known key is found by workspace, State 3 and
            // Name; a search by Name alone gains little. It is not unique, so two pending uploads
            // may share a file name.
            migrationBuilder.CreateIndex(
                name: "IX_Blobs_WorkspaceId_State_Name",
                table: "Blobs",
                columns: new[] { "WorkspaceId", "State", "Name" });

            // Lets the files of one workspace be found without reading those of all the others.
            migrationBuilder.CreateIndex(
                name: "IX_Files_WorkspaceId",
                table: "Files",
                column: "WorkspaceId");

            // Covers the session but not the time, so events read in order of ReceivedUtc still
            // need a sort.
            migrationBuilder.CreateIndex(
                name: "IX_LmsEvents_SessionId",
                table: "LmsEvents",
                column: "SessionId");

            // Two applications cannot share a ClientId, but several may have none: Postgres counts
            // nulls as distinct in a unique index.
            migrationBuilder.CreateIndex(
                name: "IX_OpenIddictApplications_ClientId",
                table: "OpenIddictApplications",
                column: "ClientId",
                unique: true);

            // Postgres makes no index for a foreign key column by itself. With ApplicationId in
            // front, this one also serves the check for remaining authorizations when an
            // application is deleted.
            migrationBuilder.CreateIndex(
                name: "IX_OpenIddictAuthorizations_ApplicationId_Status_Subject_Type",
                table: "OpenIddictAuthorizations",
                columns: new[] { "ApplicationId", "Status", "Subject", "Type" });

            // Keeps a scope name from being registered twice, even by two writers at the same
            // moment.
            migrationBuilder.CreateIndex(
                name: "IX_OpenIddictScopes_Name",
                table: "OpenIddictScopes",
                column: "Name",
                unique: true);

            // Not unique, since one subject can hold many tokens of the same type and status for
            // one application.
            migrationBuilder.CreateIndex(
                name: "IX_OpenIddictTokens_ApplicationId_Status_Subject_Type",
                table: "OpenIddictTokens",
                columns: new[] { "ApplicationId", "Status", "Subject", "Type" });

            // The index above lacks AuthorizationId, so without this one each deletion of an
            // authorization would scan all tokens for its foreign key check.
            migrationBuilder.CreateIndex(
                name: "IX_OpenIddictTokens_AuthorizationId",
                table: "OpenIddictTokens",
                column: "AuthorizationId");

            // A lookup by reference id finds at most one token; tokens without a reference id keep
            // null and do not collide.
            migrationBuilder.CreateIndex(
                name: "IX_OpenIddictTokens_ReferenceId",
                table: "OpenIddictTokens",
                column: "ReferenceId",
                unique: true);

            // The comparison is case-sensitive under the usual collations, so addresses that
            // differ only in case would count as two users. Code that adds or looks up users has
            // to normalise first, as DemoSeeder does with Trim and ToLowerInvariant. A second
            // insert of the same address fails here even if both writers had checked beforehand.
            migrationBuilder.CreateIndex(
                name: "IX_Users_Email",
                table: "Users",
                column: "Email",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Reverting deletes the rows along with the tables. The order is free for tables
            // outside any foreign key, which covers all up to OpenIddictScopes.
            migrationBuilder.DropTable(
                name: "AnalyticsEvents");

            // Removes just the records; the stored bytes on disk are not touched by a migration.
            migrationBuilder.DropTable(
                name: "Blobs");

            migrationBuilder.DropTable(
                name: "Files");

            migrationBuilder.DropTable(
                name: "LmsEvents");

            migrationBuilder.DropTable(
                name: "LmsSessions");

            migrationBuilder.DropTable(
                name: "Memberships");

            migrationBuilder.DropTable(
                name: "OpenIddictScopes");

            // Goes before authorizations and applications, because Postgres refuses to drop a
            // table that a foreign key still refers to.
            migrationBuilder.DropTable(
                name: "OpenIddictTokens");

            migrationBuilder.DropTable(
                name: "Organizations");

            migrationBuilder.DropTable(
                name: "Users");

            migrationBuilder.DropTable(
                name: "Workspaces");

            // Possible only now that the tokens are gone, and needed before the applications,
            // which this table refers to.
            migrationBuilder.DropTable(
                name: "OpenIddictAuthorizations");

            // Last, as both tables that referred to it have been dropped by now.
            migrationBuilder.DropTable(
                name: "OpenIddictApplications");
        }
    }
}
