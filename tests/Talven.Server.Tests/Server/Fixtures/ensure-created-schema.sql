CREATE TABLE "AnalyticsEvents" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_AnalyticsEvents" PRIMARY KEY AUTOINCREMENT,
    "ReceivedUtc" TEXT NOT NULL,
    "Json" TEXT NOT NULL
);


CREATE TABLE "Blobs" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Blobs" PRIMARY KEY,
    "WorkspaceId" TEXT NOT NULL,
    "UserId" TEXT NOT NULL,
    "State" INTEGER NOT NULL,
    "FileId" TEXT NULL,
    "Name" TEXT NOT NULL,
    "ContentType" TEXT NOT NULL,
    "Size" INTEGER NOT NULL,
    "Md5" TEXT NOT NULL,
    "CreatedUtc" TEXT NOT NULL,
    "ExpiresUtc" TEXT NULL
);


CREATE TABLE "Files" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Files" PRIMARY KEY,
    "WorkspaceId" TEXT NOT NULL,
    "OriginalFileName" TEXT NOT NULL,
    "FileExtension" TEXT NOT NULL,
    "ContentType" TEXT NOT NULL,
    "FileSize" INTEGER NOT NULL,
    "Md5" TEXT NOT NULL,
    "ETag" TEXT NOT NULL,
    "BlobId" TEXT NULL,
    "ThumbnailBlobId" TEXT NULL,
    "ThumbnailExtension" TEXT NOT NULL,
    "ThumbnailMd5" TEXT NOT NULL,
    "PanoramaBlobId" TEXT NULL,
    "ContentMetadataBlobId" TEXT NULL,
    "ContentMetadataMd5" TEXT NOT NULL,
    "VanillaBlobId" TEXT NULL,
    "VanillaExtension" TEXT NOT NULL,
    "VanillaMd5" TEXT NOT NULL,
    "Containers" TEXT NOT NULL,
    "Tags" TEXT NOT NULL,
    "Languages" TEXT NOT NULL,
    "CustomMetaData" TEXT NOT NULL,
    "LastModifiedUtc" TEXT NOT NULL,
    "CreatedBy" TEXT NOT NULL
);


CREATE TABLE "LmsEvents" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_LmsEvents" PRIMARY KEY AUTOINCREMENT,
    "SessionId" TEXT NOT NULL,
    "ReceivedUtc" TEXT NOT NULL,
    "Json" TEXT NOT NULL
);


CREATE TABLE "LmsSessions" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_LmsSessions" PRIMARY KEY,
    "UserId" TEXT NOT NULL,
    "WorkspaceId" TEXT NOT NULL,
    "RequestJson" TEXT NOT NULL,
    "CreatedUtc" TEXT NOT NULL,
    "LastAliveUtc" TEXT NOT NULL
);


CREATE TABLE "Memberships" (
    "UserId" TEXT NOT NULL,
    "WorkspaceId" TEXT NOT NULL,
    "Role" INTEGER NOT NULL,
    "IsBuilder" INTEGER NOT NULL,
    "AutoJoin" TEXT NULL,
    "StartInTrainingPrograms" INTEGER NOT NULL,
    "Lms" TEXT NULL,
    CONSTRAINT "PK_Memberships" PRIMARY KEY ("UserId", "WorkspaceId")
);


CREATE TABLE "OpenIddictApplications" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_OpenIddictApplications" PRIMARY KEY,
    "ApplicationType" TEXT NULL,
    "ClientId" TEXT NULL,
    "ClientSecret" TEXT NULL,
    "ClientType" TEXT NULL,
    "ConcurrencyToken" TEXT NULL,
    "ConsentType" TEXT NULL,
    "DisplayName" TEXT NULL,
    "DisplayNames" TEXT NULL,
    "JsonWebKeySet" TEXT NULL,
    "Permissions" TEXT NULL,
    "PostLogoutRedirectUris" TEXT NULL,
    "Properties" TEXT NULL,
    "RedirectUris" TEXT NULL,
    "Requirements" TEXT NULL,
    "Settings" TEXT NULL
);


CREATE TABLE "OpenIddictScopes" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_OpenIddictScopes" PRIMARY KEY,
    "ConcurrencyToken" TEXT NULL,
    "Description" TEXT NULL,
    "Descriptions" TEXT NULL,
    "DisplayName" TEXT NULL,
    "DisplayNames" TEXT NULL,
    "Name" TEXT NULL,
    "Properties" TEXT NULL,
    "Resources" TEXT NULL
);


CREATE TABLE "Organizations" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Organizations" PRIMARY KEY,
    "Name" TEXT NOT NULL
);


CREATE TABLE "Users" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Users" PRIMARY KEY,
    "Email" TEXT NOT NULL,
    "DisplayName" TEXT NOT NULL,
    "PasswordHash" TEXT NOT NULL,
    "CustomData" TEXT NOT NULL,
    "EditLocked" INTEGER NOT NULL,
    "FailedLogins" INTEGER NOT NULL,
    "LockoutEndUtc" TEXT NULL
);


CREATE TABLE "Workspaces" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Workspaces" PRIMARY KEY,
    "OrganizationId" TEXT NOT NULL,
    "DisplayName" TEXT NOT NULL,
    "SettingsJson" TEXT NOT NULL
);


CREATE TABLE "OpenIddictAuthorizations" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_OpenIddictAuthorizations" PRIMARY KEY,
    "ApplicationId" TEXT NULL,
    "ConcurrencyToken" TEXT NULL,
    "CreationDate" TEXT NULL,
    "Properties" TEXT NULL,
    "Scopes" TEXT NULL,
    "Status" TEXT NULL,
    "Subject" TEXT NULL,
    "Type" TEXT NULL,
    CONSTRAINT "FK_OpenIddictAuthorizations_OpenIddictApplications_ApplicationId" FOREIGN KEY ("ApplicationId") REFERENCES "OpenIddictApplications" ("Id")
);


CREATE TABLE "OpenIddictTokens" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_OpenIddictTokens" PRIMARY KEY,
    "ApplicationId" TEXT NULL,
    "AuthorizationId" TEXT NULL,
    "ConcurrencyToken" TEXT NULL,
    "CreationDate" TEXT NULL,
    "ExpirationDate" TEXT NULL,
    "Payload" TEXT NULL,
    "Properties" TEXT NULL,
    "RedemptionDate" TEXT NULL,
    "ReferenceId" TEXT NULL,
    "Status" TEXT NULL,
    "Subject" TEXT NULL,
    "Type" TEXT NULL,
    CONSTRAINT "FK_OpenIddictTokens_OpenIddictApplications_ApplicationId" FOREIGN KEY ("ApplicationId") REFERENCES "OpenIddictApplications" ("Id"),
    CONSTRAINT "FK_OpenIddictTokens_OpenIddictAuthorizations_AuthorizationId" FOREIGN KEY ("AuthorizationId") REFERENCES "OpenIddictAuthorizations" ("Id")
);


CREATE INDEX "IX_Blobs_FileId" ON "Blobs" ("FileId");


CREATE INDEX "IX_Blobs_WorkspaceId_State_Name" ON "Blobs" ("WorkspaceId", "State", "Name");


CREATE INDEX "IX_Files_WorkspaceId" ON "Files" ("WorkspaceId");


CREATE INDEX "IX_LmsEvents_SessionId" ON "LmsEvents" ("SessionId");


CREATE UNIQUE INDEX "IX_OpenIddictApplications_ClientId" ON "OpenIddictApplications" ("ClientId");


CREATE INDEX "IX_OpenIddictAuthorizations_ApplicationId_Status_Subject_Type" ON "OpenIddictAuthorizations" ("ApplicationId", "Status", "Subject", "Type");


CREATE UNIQUE INDEX "IX_OpenIddictScopes_Name" ON "OpenIddictScopes" ("Name");


CREATE INDEX "IX_OpenIddictTokens_ApplicationId_Status_Subject_Type" ON "OpenIddictTokens" ("ApplicationId", "Status", "Subject", "Type");


CREATE INDEX "IX_OpenIddictTokens_AuthorizationId" ON "OpenIddictTokens" ("AuthorizationId");


CREATE UNIQUE INDEX "IX_OpenIddictTokens_ReferenceId" ON "OpenIddictTokens" ("ReferenceId");


CREATE UNIQUE INDEX "IX_Users_Email" ON "Users" ("Email");


