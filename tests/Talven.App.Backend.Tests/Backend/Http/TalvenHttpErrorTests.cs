/*
 * Checks how a status code and an optional text become an error's text form, kind, user message
 * and load-failure title, and when that error is reported as an analytics event. The first tests
 * construct errors directly, where the last constructor argument decides about reporting. The
 * later ones build errors from HTTP responses, including one read from a raw socket, and look at
 * the phrase, the appended body and the single event. Log lines and queued events come from the
 * base class and are checked for what each test caused.
 */
using System.Net;
using System.Text;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Tests.Backend.Http;

public class TalvenHttpErrorTests : BackendTestBase
{
    /// <summary>
    /// Compared in full with the logged text, so the two must agree to the letter.
    /// </summary>
    private const string AnnotationWarning = "[EnumExtensions] Could not get enum atrribute. This sometimes happens when there is a corrupt cache element";

    /// <summary>
    /// In these rows negative codes are InternalError, 4xx ClientError, 5xx ServerError, 12345
    /// NetworkError, and 0, 204 and 306 Other. A null text is replaced by the message of the code.
    /// A code with a message of its own shows that message even when a text is given, as 408 with
    /// "slow" does; otherwise the text follows "Unknown error: ". Only 403 and 408 get the time-out
    /// title here.
    /// </summary>
    public static TheoryData<int, string?, string, ErrorUtilities.HttpErrorType, string, string> Cases => new()
    {
        // code, text given, text form, kind, user message, load title
        { 502, null, "502 - Unknown error.", ErrorUtilities.HttpErrorType.ServerError, "Unknown error: Unknown error.", "Load failed" },
        { 403, null, "Forbidden - Server down for maintenance.", ErrorUtilities.HttpErrorType.ClientError, "Server down for maintenance.", "Load timed out" },
        { 0, null, "NoInternet - No internet connection.", ErrorUtilities.HttpErrorType.Other, "No internet connection.", "Load failed" },
        { -8, null, "Cancelled - Cancelled", ErrorUtilities.HttpErrorType.InternalError, "Cancelled", "Load failed" },
        { 12345, "x", "12345 - x", ErrorUtilities.HttpErrorType.NetworkError, "Unknown error: x", "Load failed" },
        { -6, null, "Other - Unknown error.", ErrorUtilities.HttpErrorType.InternalError, "Unknown error: Unknown error.", "Load failed" },
        { 408, "slow", "Timeout - slow", ErrorUtilities.HttpErrorType.ClientError, "Server not responding.", "Load timed out" },
        { 204, null, "NoContent - No content", ErrorUtilities.HttpErrorType.Other, "No content", "Load failed" },
        { 306, "boom", "306 - boom", ErrorUtilities.HttpErrorType.Other, "Unknown error: boom", "Load failed" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TextsKindsAndMessagesFollowTheTable(int code, string? text, string form, ErrorUtilities.HttpErrorType kind, string userMessage, string title)
    {
        var error = new TalvenHttpError(code, text, false);
        Assert.Equal(form, error.ToString());
        Assert.Equal(kind, error.ErrorType);
        Assert.Equal(userMessage, error.UserMessage);
        Assert.Equal(title, error.GetHighLevelDownloadError().Title);
        // The error was built with reporting off, so reading its texts must not queue an event
        // either.
        Assert.Empty(QueuedEvents);
    }

    [Fact]
    public void ACodeOutsideTheTableIsOtherAndEachLookupWarns()
    {
        var error = new TalvenHttpError(502, null, false);
        Assert.Equal(TalvenErrorStatus.Other, error.ErrorStatus);
        _ = error.UserMessage;
        // Construction, the status read and the message read together give exactly two warnings,
        // so caching a lookup or adding one changes this count.
        Assert.Equal(2, Lines.Count(l => l.Type == LogType.Warning && l.Text == AnnotationWarning));
    }

    [Theory]
    [InlineData(404, "Load failed", "The file (or space) you are trying to load could not be found")]
    [InlineData(-4, "Load failed", "This device does not have sufficient memory to perform this operation")]
    [InlineData(408, "Load timed out", "Please try again")]
    public void LoadFailureTitlesAndMessages(int code, string title, string message) =>
        Assert.Equal((title, message), new TalvenHttpError(code, "t", false).GetHighLevelDownloadError());

    [Fact]
    public void ReportingRaisesOneErrorEventWithTheTextForm()
    {
        // The instance is discarded because the event is raised by the constructor itself.
        _ = new TalvenHttpError(TalvenErrorStatus.NotFound, "gone", true);
        var e = Assert.Single(QueuedEvents);
        Assert.IsType<ErrorAnalyticsEvent>(e);
        Assert.Equal("Error", e.Event);
        Assert.Equal("NotFound - gone", e.CustomEntries!["HttpError_Occurred"]);
    }

    [Fact]
    public async Task AnErrorFromAResponseAppendsTheBodyAndReportsOnce()
    {
        using var response = new HttpResponseMessage(HttpStatusCode.NotFound) { ReasonPhrase = "Not Found", Content = new StringContent("missing", Encoding.UTF8) };
        var error = await TalvenHttpError.BuildTalvenHttpErrorAsync(response);
        // The body follows the reason phrase after " - ".
        Assert.Equal("Not Found - missing", error.ErrorText);
        Assert.Equal("NotFound - Not Found - missing", error.ToString());
        // The event already holds the body, so reporting has to wait until the body has been read,
        // and must happen once.
        Assert.Equal("NotFound - Not Found - missing", Assert.Single(QueuedEvents).CustomEntries!["HttpError_Occurred"]);
    }

    [Fact]
    public async Task AResponseWithoutABodyKeepsItsPhraseAndAMissingResponseIsUnknown()
    {
        // With no content set there is nothing to append, and no dangling " - " may remain.
        using var empty = new HttpResponseMessage(HttpStatusCode.BadGateway) { ReasonPhrase = "Bad Gateway" };
        Assert.Equal("502 - Bad Gateway", (await TalvenHttpError.BuildTalvenHttpErrorAsync(empty)).ToString());
        Assert.Single(QueuedEvents);

        var missing = await TalvenHttpError.BuildTalvenHttpErrorAsync(null);
        Assert.Equal(TalvenErrorStatus.Other, missing.StatusCode);
        Assert.Equal("Unknown error", missing.ErrorText);
        // Still the one event of the first response: a null response yields an error but reports
        // nothing.
        Assert.Single(QueuedEvents);
    }

    // Without a phrase of its own a response gets this system's message, not the runtime's stock phrase.
    [Theory]
    [InlineData(HttpStatusCode.NotFound, "File not found.")]
    [InlineData(HttpStatusCode.ServiceUnavailable, "Server down for maintenance.")]
    [InlineData(HttpStatusCode.BadGateway, "Unknown error.")]
    public async Task AResponseWithoutAPhraseGetsTheMessageOfItsCode(HttpStatusCode code, string text)
    {
        // ReasonPhrase on such a response returns the stock "Not Found" for 404, yet "File not
        // found." is expected, so the phrase cannot simply be copied. 502 has no message of its
        // own and falls back to "Unknown error."
        using var response = new HttpResponseMessage(code);
        Assert.Equal(text, (await TalvenHttpError.BuildTalvenHttpErrorAsync(response)).ErrorText);
    }

    /// <summary>
    /// The status line is written byte by byte on a socket, which allows a missing phrase both with
    /// and without the space after the code. The third case shows that a phrase the server did send
    /// is kept.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 404\r\n", "File not found. - missing")]
    [InlineData("HTTP/1.1 404 \r\n", "File not found. - missing")]
    [InlineData("HTTP/1.1 404 Gone Fishing\r\n", "Gone Fishing - missing")]
    public void AServerAnswerWithoutAPhraseGetsTheMessageOfItsCode(string statusLine, string text)
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint for the
        // request.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var request = new StringBuilder();
            // The headers may arrive in several reads, so it collects until the blank line that
            // ends them; a GET has no body after it. A read of 0 bytes means the client has
            // closed.
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) break;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // The length of 7 matches the seven bytes of "missing"; a larger number would make the
            // client wait for more.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(statusLine + "Content-Length: 7\r\nConnection: close\r\n\r\nmissing"));
        });
        // Without this a proxy configured on the machine could receive the loopback request.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        var error = Host.Run(async () =>
        {
            using var response = await http.GetAsync($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
            // Awaiting the serving task brings any exception from it into the test.
            await serve;
            return await TalvenHttpError.BuildTalvenHttpErrorAsync(response);
        });
        Assert.Equal(text, error.ErrorText);
    }

    [Fact]
    public async Task AnUnreadableBodyIsWarnedAboutAndTheErrorStays()
    {
        // The bytes carry a gzip label but are no gzip stream, so decoding the body fails while
        // status and phrase stay usable.
        var broken = new ByteArrayContent(new byte[] { 1, 2, 3, 4 });
        broken.Headers.ContentEncoding.Add("gzip");
        using var response = new HttpResponseMessage(HttpStatusCode.InternalServerError) { ReasonPhrase = "Oops", Content = broken };
        var error = await TalvenHttpError.BuildTalvenHttpErrorAsync(response);
        Assert.Equal("Oops", error.ErrorText);
        // Only the start is compared, because the rest of the line depends on the exception.
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("[TalvenHttpError] Unable to read error response content. "));
    }

    [Fact]
    public void ColorAnnotationsReadHexDigits()
    {
        // Six digits give red, green and blue, and alpha becomes 1.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Sample.Red.GetColor(Color.White));
        // The fourth pair is alpha: hex 80 is 128, and 128 / 255 is about 0.502. Lower-case digits
        // are read too.
        Assert.Equal(128f / 255f, Sample.HalfGreen.GetColor(Color.White).A, 3);
        // A value without a colour annotation returns the fallback passed in.
        Assert.Equal(Color.White, TalvenErrorStatus.NotFound.GetColor(Color.White));
    }

    private enum Sample
    {
        [Talven.Foundation.Util.ColorAdd("FF0000")] Red,
        [Talven.Foundation.Util.ColorAdd("00ff0080")] HalfGreen,
    }
}
