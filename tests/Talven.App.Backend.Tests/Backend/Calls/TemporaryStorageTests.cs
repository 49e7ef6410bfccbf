/*
 * Checks storing bytes for a short time and fetching them back by the address the store returned.
 * Success is tested through the callback forms, and most failures through the task forms, which
 * return null and hand the error to a callback. Fetch failures share the status NoContent, so the
 * tests tell them apart by their text.
 */
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Tests.Server;

namespace Talven.Tests.Backend.Calls;

public class TemporaryStorageTests(ServerFixture fx) : CallsTestBase(fx)
{
    [Fact]
    public void StoredBytesAreFetchedBackFromTheReturnedAddress()
    {
        var data = new byte[] { 1, 2, 3, 250 };
        // With null as the key the caller names none and has to keep the returned address to find
        // the data again.
        var (url, error, calls) = Callbacks<string>((ok, fail) => Connection.TemporarilyStoreData(data, ok, fail, OperationPriority.Medium, null));
        Assert.Equal((1, null), (calls, error));
        Assert.StartsWith(Url + "/cache/get/", url);
        var (bytes, fetchError, fetchCalls) = Callbacks<byte[]>((ok, fail) => Connection.GetTemporaryStoredData(url!, ok, fail, OperationPriority.Medium));
        Assert.Equal((1, null), (fetchCalls, fetchError));
        Assert.Equal(data, bytes);
    }

    [Fact]
    public void AKeyTheBackendRefusesReachesOnErrorOnly()
    {
        // A key that points outside its folder is refused by the backend. The single callback is
        // the error, so the address stays null.
        var (url, error, calls) = Callbacks<string>((ok, fail) => Connection.TemporarilyStoreData(new byte[] { 1 }, ok, fail, OperationPriority.Medium, "../escape"));
        Assert.Equal(1, calls);
        Assert.Null(url);
        Assert.Equal(TalvenErrorStatus.BadRequest, error!.StatusCode);
    }

    /// <summary>
    /// The cases are a foreign host, another scheme, a path without a host, and an empty string.
    /// All are turned down with the same text.
    /// </summary>
    [Theory]
    [InlineData("http://attacker.invalid/cache/get/x", "Not a backend storage address")]
    [InlineData("file:///etc/passwd", "Not a backend storage address")]
    [InlineData("/cache/get/x", "Not a backend storage address")]
    [InlineData("", "Not a backend storage address")]
    public void OnlyTheBackendsOwnStorageIsFetchedAndTheSlotIsAlwaysFreed(string url, string text)
    {
        // More failures than queue slots: a slot kept by a failure would stall the last fetch.
        for (int i = 0; i < 6; i++)
        {
            // A fresh list each round lets Single show that every failed fetch reports exactly one
            // error.
            var errors = new List<TalvenHttpError>();
            Assert.Null(Call(() => Connection.GetTemporaryStoredData(url, errors.Add, OperationPriority.Medium)));
            Assert.Equal((TalvenErrorStatus.NoContent, text), (errors.Single().StatusCode, errors.Single().ErrorText));
        }
    }

    [Fact]
    public void AFetchLargerThanTheBoundFails()
    {
        var url = Call(() => Connection.TemporarilyStoreData(new byte[5000], null, OperationPriority.Medium, "big"));
        // The bound is lowered only after the 5000 bytes are stored, and it applies to the fetch:
        // 5000 exceeds 4096, so null comes back with an error and not a shortened array.
        Connection.TemporaryDataMaxBytes = 4096;
        var errors = new List<TalvenHttpError>();
        Assert.Null(Call(() => Connection.GetTemporaryStoredData(url!, errors.Add, OperationPriority.Medium)));
        Assert.Contains("larger than 4096 bytes", errors.Single().ErrorText);
    }

    [Fact]
    public void AFailedFetchOfAStorageAddressIs204ExceptionCaught()
    {
        var errors = new List<TalvenHttpError>();
        // The address begins with the backend's own storage path, so it passes the address check
        // and fails only in the fetch itself. The different text shows which stage failed.
        Assert.Null(Call(() => Connection.GetTemporaryStoredData(Url + "/cache/get/nothing?se=1&sig=2", errors.Add, OperationPriority.Medium)));
        Assert.Equal((TalvenErrorStatus.NoContent, "Exception caught"), (errors.Single().StatusCode, errors.Single().ErrorText));
    }
}
