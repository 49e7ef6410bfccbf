using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Talven.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class UnknownLogins : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "UnknownLogins",
                columns: table => new
                {
                    Name = table.Column<string>(type: "TEXT", nullable: false),
                    Attempts = table.Column<int>(type: "INTEGER", nullable: false),
                    LockoutEndUtc = table.Column<DateTime>(type: "TEXT", nullable: true),
                    LastAttemptUtc = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_UnknownLogins", x => x.Name);
                });

            migrationBuilder.CreateIndex(
                name: "IX_UnknownLogins_LastAttemptUtc",
                table: "UnknownLogins",
                column: "LastAttemptUtc");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "UnknownLogins");
        }
    }
}
