/*
 * Checks that a server start replaces a demo procedure still identical to an old seed, but leaves
 * one that differs from it. The single test uploads the old document over the freshly seeded one,
 * restarts and expects the current document, then uploads an edited old document, restarts and
 * expects those same bytes back. The helpers look the document up through the search endpoint each
 * time, so they rely on the main container holding exactly one tvqp file.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Talven.Server.Demo;

namespace Talven.Tests.Server;

/// <summary>A data folder seeded by an earlier version: its unchanged demo procedure is renewed, an edited one is kept.</summary>
public class DemoProcedureRenewalTests
{
    // The first seed's document, byte for byte: one step and no operations.
    private const string FirstSeedDocument = """
{
  "Title": "Demo procedure",
  "ID": "demo-procedure",
  "InternalFormatCount": 7,
  "SupportedLanguages": [
    "en_us",
    "de_de"
  ],
  "Languages": [
    {
      "Locale": "en_us"
    },
    {
      "Locale": "de_de"
    }
  ],
  "ContentConfigurations": [
    {
      "ContentType": "Model",
      "FileName": "Demo pump",
      "UID": "F#pump",
      "Instances": [
        {
          "Alias": "Pump left",
          "UID": "I#pumpleft",
          "Position": {
            "x": -0.55,
            "y": 0,
            "z": 2
          },
          "Rotation": {
            "x": 0,
            "y": 20,
            "z": 0
          },
          "Scale": {
            "x": 1,
            "y": 1,
            "z": 1
          }
        },
        {
          "Alias": "Pump right",
          "UID": "I#pumpright",
          "Position": {
            "x": 0.55,
            "y": 0,
            "z": 2
          },
          "Rotation": {
            "x": 0,
            "y": -20,
            "z": 0
          },
          "Scale": {
            "x": 1,
            "y": 1,
            "z": 1
          }
        }
      ]
    }
  ],
  "Images": [
    {
      "ContentType": "Image",
      "FileName": "Demo sign",
      "UID": "F#sign",
      "Instances": [
        {
          "Alias": "Sign",
          "UID": "I#sign",
          "Position": {
            "x": 0,
            "y": 1.35,
            "z": 2.4
          },
          "Rotation": {
            "x": 0,
            "y": 0,
            "z": 0
          },
          "Scale": {
            "x": 0.8,
            "y": 0.8,
            "z": 0.8
          }
        }
      ]
    },
    {
      "ContentType": "Image",
      "FileName": "Demo logo",
      "UID": "F#logo",
      "Instances": [
        {
          "Alias": "Logo",
          "UID": "I#logo",
          "Position": {
            "x": -1.3,
            "y": 1.2,
            "z": 2.3
          },
          "Rotation": {
            "x": 0,
            "y": -25,
            "z": 0
          },
          "Scale": {
            "x": 0.4,
            "y": 0.4,
            "z": 0.4
          }
        }
      ]
    }
  ],
  "StepGroups": [
    {
      "ID": "Inspection",
      "Steps": [
        {
          "ID": "S1",
          "UID": "S#S1"
        }
      ]
    }
  ]
}
""";

    /// <summary>
    /// Assert.Single fails the test if the search returns no document or several, so an upload
    /// can't go to the wrong one.
    /// </summary>
    private static async Task<string> DocumentIdAsync(HttpClient client)
    {
        var documents = (await ServerFixture.JsonAsync(await client.GetAsync("api/v3/Files/search?Containers=main&FileExtensions=tvqp"))).EnumerateArray();
        return Assert.Single(documents).GetProperty("id").GetString()!;
    }

    /// <summary>
    /// Returns the raw bytes rather than parsed JSON, because the test compares documents byte for
    /// byte. The download uses a separate client without the authorisation headers.
    /// </summary>
    private static async Task<byte[]> DocumentBytesAsync(HttpClient client)
    {
        var documents = (await ServerFixture.JsonAsync(await client.GetAsync("api/v3/Files/search?Containers=main&FileExtensions=tvqp"))).EnumerateArray();
        using var download = new HttpClient();
        return await download.GetByteArrayAsync(Assert.Single(documents).GetProperty("uri").GetString());
    }

    /// <summary>
    /// Replaces the content under an existing id, so the container still holds one document
    /// afterwards and the lookups above keep working.
    /// </summary>
    private static async Task UploadAsync(HttpClient client, string id, byte[] bytes)
    {
        using var form = new MultipartFormDataContent { { new StringContent(id), "id" }, { new ByteArrayContent(bytes), "File", DemoProcedure.FileName } };
        using var update = await client.PutAsync("api/v3/Files/update", form);
        Assert.Equal(HttpStatusCode.OK, update.StatusCode);
    }

    [Fact]
    public async Task An_unchanged_earlier_seed_is_renewed_on_start_and_an_edited_document_is_kept()
    {
        var old = Encoding.UTF8.GetBytes(FirstSeedDocument);
        // Ties the constant to the list of known old seeds: the Base64 MD5 of its UTF-8 bytes must
        // be listed. Any change to the text, even in whitespace or line endings, gives another
        // hash and stops the test here, before a server is started.
        Assert.Contains(Convert.ToBase64String(MD5.HashData(old)), DemoProcedure.OutdatedDocumentMd5s);
        // The fixture is created by hand instead of being shared through the class, because this
        // test overwrites the seeded document and restarts the server. That also means
        // InitializeAsync and DisposeAsync must be called here.
        var fx = new ProcedureServerFixture();
        await fx.InitializeAsync();
        try
        {
            // The first start has already seeded the current document, so the old one has to be
            // put in its place. The client is disposed before the restart, and a new one is made
            // after it.
            using (var client = await fx.AuthorizedClientAsync()) await UploadAsync(client, await DocumentIdAsync(client), old);
            await fx.RestartAsync();
            byte[] edited;
            using (var client = await fx.AuthorizedClientAsync())
            {
                // Equality with the freshly built document shows that the restart replaced the old
                // bytes, not merely that some document exists.
                Assert.Equal(DemoProcedure.Document(DemoProcedure.Id, DemoProcedure.Title), await DocumentBytesAsync(client));
                // Changes one value, the step group's ID, from "Inspection" to "My inspection".
                // The rest still matches the old seed, so this shows that a small edit is enough
                // for the document to be kept.
                edited = Encoding.UTF8.GetBytes(FirstSeedDocument.Replace("\"Inspection\"", "\"My inspection\"", StringComparison.Ordinal));
                await UploadAsync(client, await DocumentIdAsync(client), edited);
            }
            // The edited bytes must survive this start unchanged; a renewal here would overwrite a
            // user's work.
            await fx.RestartAsync();
            using (var client = await fx.AuthorizedClientAsync()) Assert.Equal(edited, await DocumentBytesAsync(client));
        }
        finally
        {
            // Runs even when an assertion fails, so the server doesn't outlive the test.
            await fx.DisposeAsync();
        }
    }
}
