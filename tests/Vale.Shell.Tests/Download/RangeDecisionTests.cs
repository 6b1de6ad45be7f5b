/*
 * Checks RangeDecision.Judge, which turns a block's request and the server's answer into a
 * decision about the file: write, retry or fail. The small builders make requests, responses and
 * expected decisions around one 1000-byte file, and Cases combines them into rows of name,
 * request, answer and expected decision. The single theory feeds each row to Judge and compares
 * the results. The rows are plain values, so no server or file on disk is involved.
 */
using System.Net;
using System.Net.Http.Headers;
using W;

namespace Vale.Shell.Tests.Download;

/// <summary>Every kind of answer to a block's request and what it does to the file, as one table.</summary>
public sealed class RangeDecisionTests
{
    const long Size = 1000;
    const string Etag = "\"v1\"";

    // A resumed request: 400 bytes held of a 1000-byte file, asking for the rest.
    static RangeRequest Resume(int changes = 0, long expected = Size) => new(400, Size - 1, expected, false, Etag, changes);
    /// <summary>
    /// Nothing is held yet, so no validator is known and the range starts at byte 0. Byte positions
    /// are inclusive, hence the end at 999 for 1000 bytes.
    /// </summary>
    static RangeRequest Fresh(long expected = Size) => new(0, expected - 1, expected, false, null, 0);
    /// <summary>
    /// The size is not known here (0) and the end of -1 stands for no range at all, so whatever
    /// length the answer gives is accepted.
    /// </summary>
    static RangeRequest OpenEnded => new(0, -1, 0, true, null, 0);

    /// <summary>
    /// The body length follows from the inclusive range: 400 to 999 gives 999 - 400 + 1 = 600
    /// bytes. The default validator equals the one Resume holds, so a row has to pass another to
    /// mimic a changed file of the same size.
    /// </summary>
    static RangeResponse Partial(long from, long to, long total, string? validator = Etag) =>
        new(HttpStatusCode.PartialContent, "Partial Content", null, new ContentRangeHeaderValue(from, to, total), to - from + 1, validator);
    static RangeResponse Full(long? length, string? validator = Etag) => new(HttpStatusCode.OK, "OK", null, null, length, validator);
    static RangeResponse Status(HttpStatusCode code, string reason, string? location = null) =>
        new(code, reason, location == null ? null : new Uri(location), null, 0, null);

    /// <summary>
    /// The bytes held stay and the rest is added behind them, so neither FromScratch nor StartOver
    /// is set.
    /// </summary>
    static RangeDecision WriteAppend => new(RangeOutcome.Write) { Last = Size - 1 };
    static RangeDecision WriteNew => new(RangeOutcome.Write) { FromScratch = true, Last = Size - 1 };
    /// <summary>
    /// A 200 carries the whole file, so StartOver joins FromScratch even for a fresh request that
    /// held nothing.
    /// </summary>
    static RangeDecision WriteOver => WriteNew with { StartOver = true };
    /// <summary>
    /// StartOver on a failure means the bytes held are dropped; without it they are kept.
    /// </summary>
    static RangeDecision Failure(string why, bool startOver = false) => new(RangeOutcome.Fail) { Failure = why, StartOver = startOver };
    const string KeepsChanging = "the server's file keeps changing during the download";

    /// <summary>
    /// With no change counted so far, a changed file is followed; with three already counted, the
    /// next change fails. A 206 then leaves the held bytes alone, while a 200 still drops them. A
    /// changed size travels in the decision: a 200 of 1200 bytes gives NewSize 1200 and Last 1199.
    /// </summary>
    public static TheoryData<string, RangeRequest, RangeResponse, RangeDecision> Cases => new()
    {
        // Partial answers: exactly the range asked for, or nothing is written.
        { "206 for the rest appends", Resume(), Partial(400, Size - 1, Size), WriteAppend },
        { "206 from byte 0 writes a new file", Fresh(), Partial(0, Size - 1, Size), WriteNew },
        { "206 from 0 under another validator is no change: nothing was held", Fresh() with { KnownValidator = Etag }, Partial(0, Size - 1, Size, "\"v2\""), WriteNew },
        { "206 starting elsewhere fails", Resume(), Partial(300, Size - 1, Size),
            Failure($"Content-Range bytes 300-999/{Size} does not answer bytes=400-999 of a {Size}-byte file") },
        { "206 ending short of the range of an unchanged file fails", Resume(), Partial(400, 800, Size),
            Failure($"Content-Range bytes 400-800/{Size} does not answer bytes=400-999 of a {Size}-byte file") },
        { "206 without Content-Range fails", Resume(),
            new RangeResponse(HttpStatusCode.PartialContent, "Partial Content", null, null, 600, Etag),
            Failure($"Content-Range missing does not answer bytes=400-999 of a {Size}-byte file") },
        { "206 to a request without a range fails", OpenEnded, Partial(0, 99, 100), Failure("partial answer to a request without a range") },
        // The server's file changed under the bytes held: never join two files.
        { "206 under a new validator starts over and asks again", Resume(), Partial(400, Size - 1, Size, "\"v2\""),
            new(RangeOutcome.Retry) { StartOver = true, NewSize = Size, CountsAsChange = true, Note = $"server file changed ({Size} -> {Size} bytes), start over" } },
        { "206 of a shorter file starts over at its size", Resume(), Partial(400, 799, 800),
            new(RangeOutcome.Retry) { StartOver = true, NewSize = 800, CountsAsChange = true, Note = $"server file changed ({Size} -> 800 bytes), start over" } },
        { "206 of a longer file from byte 0 is written at its size", Fresh(), Partial(0, Size - 1, 1500),
            WriteNew with { NewSize = 1500, CountsAsChange = true, Note = $"server file changed ({Size} -> 1500 bytes)" } },
        { "206 of a changed file after three changes fails and keeps the bytes", Resume(changes: 3), Partial(400, Size - 1, Size, "\"v2\""), Failure(KeepsChanging) },
        // Full answers start the file over at byte 0.
        { "200 to a fresh request writes a new file", Fresh(), Full(Size), WriteOver },
        { "200 to a range starts over", Resume(), Full(Size), WriteOver with { Note = "full answer to a range, start over" } },
        { "200 of another length takes it", Resume(), Full(1200),
            WriteOver with { Last = 1199, NewSize = 1200, CountsAsChange = true, Note = "full answer to a range, start over" } },
        { "200 of another length after three changes fails, bytes dropped", Resume(changes: 3), Full(1200),
            Failure(KeepsChanging, startOver: true) with { Note = "full answer to a range, start over" } },
        { "200 without a length writes up to the range's end", Fresh(), Full(null), WriteOver },
        { "200 to a request without a range keeps whatever length it has", OpenEnded, Full(77), WriteOver with { Last = 76 } },
        // Anything else writes nothing.
        { "404 fails", Resume(), Status(HttpStatusCode.NotFound, "Not Found"), Failure("HTTP 404 Not Found") },
        { "416 fails", Resume(), Status(HttpStatusCode.RequestedRangeNotSatisfiable, "Range Not Satisfiable"), Failure("HTTP 416 Range Not Satisfiable") },
        { "500 fails", Fresh(), Status(HttpStatusCode.InternalServerError, "Internal Server Error"), Failure("HTTP 500 Internal Server Error") },
        { "a redirect left unfollowed fails and names where it led", Fresh(), Status(HttpStatusCode.Found, "Found", "http://127.0.0.1:1/loop"),
            Failure("HTTP 302 Found: a redirect that does not end in the file (redirect loop or too many hops; Location: http://127.0.0.1:1/loop)") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachAnswerDecidesWhatHappensToTheFile(string name, RangeRequest ask, RangeResponse answer, RangeDecision expected)
    {
        // The name labels the row in the test results; Judge does not see it.
        _ = name;
        // Compares by value, so a property that a row leaves unset must have its default in the
        // result too: an unexpected Note or NewSize fails the row even when the outcome is right.
        Assert.Equal(expected, RangeDecision.Judge(ask, answer));
    }
}
