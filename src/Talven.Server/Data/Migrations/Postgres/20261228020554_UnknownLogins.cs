using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Talven.Server.Data.Migrations.Postgres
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
                    Name = table.Column<string>(type: "text", nullable: false),
                    Attempts = table.Column<int>(type: "integer", nullable: false),
                    LockoutEndUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    LastAttemptUtc = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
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
