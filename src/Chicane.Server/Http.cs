/*
 * Turns request bodies into bounded bytes or typed values, and outcomes into JSON answers.
 * ReadJson checks the content type, lets ReadBody collect the bytes under the limit, then
 * deserializes them. Both return a pair whose refusal is null on success, so callers test the
 * refusal before they touch the value. Backend errors get their status from StatusFor and carry
 * their wire code in the body. WriteError writes directly to the response, for the exception
 * handler and status-code pages, which return no IResult.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Chicane.Backend;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Chicane.Server;

/// <summary>Reading bounded request bodies and writing the contract's JSON answers.</summary>
internal static class Http
{
    internal static Task WriteError(HttpContext context, int status, string code)
    {
        // Once the headers are sent, setting the status would throw, so the error is dropped.
        if (context.Response.HasStarted)
        {
            return Task.CompletedTask;
        }
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ErrorResponse(code), ContractJson.Default.ErrorResponse);
    }

    internal static IResult Error(int status, string code) =>
        Results.Json(new ErrorResponse(code), ContractJson.Default.ErrorResponse, statusCode: status);

    internal static IResult Error(BackendError error) => Error(StatusFor(error.Code), error.WireCode);

    /// <summary>As <see cref="Error(BackendError)"/>, adding Retry-After when the backend says when to come back.</summary>
    internal static IResult Error(HttpContext context, BackendError error)
    {
        if (error.RetryAfter is { } wait)
        {
            // Rounded up so that the client does not return too early, and never below 1: 0.2 s
            // gives 1, 61.5 s gives 62.
            context.Response.Headers.RetryAfter =
                Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return Error(error);
    }

    /// <summary>
    /// A code without an arm of its own becomes 400, which blames the request; a new code for a
    /// server-side failure needs its own arm.
    /// </summary>
    internal static int StatusFor(BackendErrorCode code) => code switch
    {
        BackendErrorCode.MissingTicket or BackendErrorCode.InvalidTicket => StatusCodes.Status401Unauthorized,
        BackendErrorCode.AccountNotFound or BackendErrorCode.UnknownStatistic or BackendErrorCode.NoGhost => StatusCodes.Status404NotFound,
        BackendErrorCode.DisplayNameTaken or BackendErrorCode.NotBestLap => StatusCodes.Status409Conflict,
        BackendErrorCode.FeedbackTooLong => StatusCodes.Status413PayloadTooLarge,
        BackendErrorCode.StoreFailure => StatusCodes.Status503ServiceUnavailable,
        BackendErrorCode.RateLimited => StatusCodes.Status429TooManyRequests,
        _ => StatusCodes.Status400BadRequest,
    };

    internal static IResult Json<T>(T value, JsonTypeInfo<T> type) => Results.Json(value, type);

    /// <summary>
    /// Reads the whole body, refusing more than <paramref name="limit"/> bytes whether or not the
    /// client announced a length. Returns the bytes, or the answer to send instead.
    /// </summary>
    internal static async Task<(byte[]? Body, IResult? Refusal)> ReadBody(HttpContext context, int limit)
    {
        var request = context.Request;
        // A chunked body has no length; null compares false here, and the loop below does the
        // counting.
        if (request.ContentLength > limit)
        {
            return (null, Error(StatusCodes.Status413PayloadTooLarge, "payload_too_large"));
        }
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can't be changed once reading has begun, and a server may lack the feature;
        // the count in the loop holds either way.
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = limit;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                // Checked before the write, so the buffer never exceeds the limit. With a limit of
                // 5000, reads of 4096 and 904 bytes pass, while 4096 and 905 are refused.
                if (buffer.Length + read > limit)
                {
                    return (null, Error(StatusCodes.Status413PayloadTooLarge, "payload_too_large"));
                }
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own limit, lowered above, can trip inside ReadAsync; this gives the
            // same answer as the count.
            return (null, Error(StatusCodes.Status413PayloadTooLarge, "payload_too_large"));
        }
        catch (BadHttpRequestException)
        {
            return (null, Error(StatusCodes.Status400BadRequest, "bad_request"));
        }
        return (buffer.ToArray(), null);
    }

    /// <summary>Reads a JSON body of the given type: 415 for another content type, 413 past the limit, 400 for bad JSON.</summary>
    internal static async Task<(T? Value, IResult? Refusal)> ReadJson<T>(HttpContext context, int limit, JsonTypeInfo<T> type)
        where T : class
    {
        // Also accepts types ending in +json, and refuses others before any of the body is read.
        if (!context.Request.HasJsonContentType())
        {
            return (null, Error(StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type"));
        }
        var (body, refusal) = await ReadBody(context, limit);
        if (refusal is not null)
        {
            return (null, refusal);
        }
        try
        {
            // The JSON literal null parses without an exception, hence the check. Absent
            // properties arrive as null, so endpoints test the fields they need.
            var value = JsonSerializer.Deserialize(body!, type);
            return value is null ? (null, Error(StatusCodes.Status400BadRequest, "invalid_request")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Error(StatusCodes.Status400BadRequest, "invalid_json"));
        }
    }

    /// <summary>
    /// Only the media type is compared, so a charset parameter does no harm; a missing header fails
    /// to parse and gives false.
    /// </summary>
    internal static bool IsFormUrlEncoded(HttpRequest request) =>
        MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
        && type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);
}
