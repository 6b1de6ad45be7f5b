using System.Net;
using System.Net.Http.Headers;

namespace W;

/// <summary>One ranged request of a block: the bytes asked for and what is known of the file so far.</summary>
/// <param name="From">First byte asked for (bytes held = From minus the block's start).</param>
/// <param name="Want">Last byte asked for.</param>
/// <param name="ExpectedSize">The file's size as the downloader knows it.</param>
/// <param name="OpenEnded">No size was known: the request carried no range and takes the whole body.</param>
/// <param name="KnownValidator">Validator of the bytes already on disk (ETag or Last-Modified), if recorded.</param>
/// <param name="ChangesSoFar">How often this load already followed a change of the server's file.</param>
public readonly record struct RangeRequest(long From, long Want, long ExpectedSize, bool OpenEnded, string? KnownValidator, int ChangesSoFar);

/// <summary>The parts of an answer that decide what happens to the file.</summary>
public readonly record struct RangeResponse(
    HttpStatusCode Status, string? ReasonPhrase, Uri? Location, ContentRangeHeaderValue? ContentRange, long? ContentLength, string? Validator)
{
    public static RangeResponse Of(HttpResponseMessage response) => new(
        response.StatusCode, response.ReasonPhrase, response.Headers.Location, response.Content.Headers.ContentRange,
        response.Content.Headers.ContentLength, HttpDownloadFileBlock.ValidatorOf(response));
}

public enum RangeOutcome
{
    /// <summary>The load fails with <see cref="RangeDecision.Failure"/>.</summary>
    Fail,
    /// <summary>The body is written: appended after the bytes held, or from byte 0 when <see cref="RangeDecision.FromScratch"/>.</summary>
    Write,
    /// <summary>The bytes held belong to an earlier file: drop them and ask again from the block's start.</summary>
    Retry,
}

/// <summary>
/// What to do with an answer, in the order it is done: drop the bytes held (<see cref="StartOver"/>), then
/// fail, or take the server's size (<see cref="NewSize"/>) and write or ask again.
/// </summary>
public sealed record RangeDecision(RangeOutcome Outcome)
{
    public string? Failure { get; init; }
    /// <summary>The bytes on disk are dropped before anything else.</summary>
    public bool StartOver { get; init; }
    /// <summary>The server's file has this many bytes, not the size expected.</summary>
    public long? NewSize { get; init; }
    /// <summary>This answer counts as one more change of the server's file.</summary>
    public bool CountsAsChange { get; init; }
    /// <summary>The file is written from byte 0 (a new file), not appended to.</summary>
    public bool FromScratch { get; init; }
    /// <summary>Last byte position the answer carries.</summary>
    public long Last { get; init; } = -1;
    /// <summary>A line for the log about what the answer changed, or null.</summary>
    public string? Note { get; init; }

    /// <summary>How often one load follows the server's file when it turns out other than sized.</summary>
    public const int MaxFileChanges = 3;

    const string KeepsChanging = "the server's file keeps changing during the download";

    static RangeDecision Fail(string why) => new(RangeOutcome.Fail) { Failure = why };

    /// <summary>
    /// Judges an answer. Only success statuses write bytes; a partial answer must be the range asked for,
    /// cut short only by the end of the server's file; a full answer starts the file over at byte 0; a file that
    /// changed under bytes already held is fetched again from its start, never joined to them.
    /// </summary>
    public static RangeDecision Judge(RangeRequest ask, RangeResponse answer)
    {
        int code = (int)answer.Status;
        if (code is < 200 or > 299) return Fail(DescribeStatus(answer));

        if (answer.Status == HttpStatusCode.PartialContent)
        {
            if (ask.OpenEnded) return Fail("partial answer to a request without a range");
            var range = answer.ContentRange;
            long total = range?.Length ?? -1;
            if (range is not { From: { } f, To: { } t } || total <= 0 || f != ask.From || t != Math.Min(ask.Want, total - 1))
                return Fail($"Content-Range {range?.ToString() ?? "missing"} does not answer bytes={ask.From}-{ask.Want} of a {ask.ExpectedSize}-byte file");
            bool changed = total != ask.ExpectedSize
                           || (ask.From > 0 && ask.KnownValidator != null && answer.Validator != null && answer.Validator != ask.KnownValidator);
            if (!changed) return new(RangeOutcome.Write) { FromScratch = ask.From == 0, Last = t };
            if (ask.ChangesSoFar + 1 > MaxFileChanges) return Fail(KeepsChanging);
            string note = $"server file changed ({ask.ExpectedSize} -> {total} bytes){(ask.From > 0 ? ", start over" : "")}";
            // The bytes on disk belong to the earlier file: never join the two.
            if (ask.From > 0) return new(RangeOutcome.Retry) { CountsAsChange = true, StartOver = true, NewSize = total, Note = note };
            return new(RangeOutcome.Write) { CountsAsChange = true, NewSize = total, FromScratch = true, Last = t, Note = note };
        }

        // A full answer: the server ignored the range or its file changed (If-Range).
        long length = answer.ContentLength ?? -1;
        string? fullNote = ask.From > 0 ? "full answer to a range, start over" : null;
        bool resized = length >= 0 && !ask.OpenEnded && length != ask.ExpectedSize;
        if (resized && ask.ChangesSoFar + 1 > MaxFileChanges)
            return new(RangeOutcome.Fail) { Failure = KeepsChanging, StartOver = true, Note = fullNote };
        return new(RangeOutcome.Write)
        {
            StartOver = true,
            FromScratch = true,
            CountsAsChange = resized,
            NewSize = resized ? length : null,
            Last = length >= 0 ? length - 1 : ask.Want,
            Note = fullNote,
        };
    }

    /// <summary>Why a non-success answer fails the load; a redirect that never reached an answer says so.</summary>
    static string DescribeStatus(RangeResponse answer)
    {
        int code = (int)answer.Status;
        string text = $"HTTP {code} {answer.ReasonPhrase}";
        if (code is >= 300 and < 400)
            text += ": " + Vale.Engine.HttpStatusText.Redirection(code, answer.Location, "the file");
        return text;
    }
}
