using System.Buffers;
using System.Text.Unicode;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Quillmoor.Backend;
using Quillmoor.Backend.Remote;

namespace Quillmoor.Server;

/// <summary>A client error answered as problem-details JSON with a clear message.</summary>
public sealed class ApiProblem(int status, BackendErrorCode code, string detail) : Exception(detail)
{
    public int Status { get; } = status;
    public BackendErrorCode Code { get; } = code;
    /// <summary>Sent as Retry-After (whole seconds, at least one).</summary>
    public TimeSpan? RetryAfter { get; init; }

    public static ApiProblem BadRequest(string detail) => new(400, BackendErrorCode.InvalidArgument, detail);
    public static ApiProblem Forbidden(string detail) => new(403, BackendErrorCode.InvalidArgument, detail);
    public static ApiProblem NotFound(string detail) => new(404, BackendErrorCode.InvalidArgument, detail);

    /// <summary>The problem as a handler's answer (a Retry-After goes only through the thrown form).</summary>
    public ProblemHttpResult Result() => Problems.Of(Status, Code, Message);
}

public static class Problems
{
    /// <summary>
    /// A status missing from this table gets the title "Error".
    /// </summary>
    private static readonly Dictionary<int, string> Titles = new()
    {
        [400] = "Bad request", [401] = "Not signed in", [403] = "Forbidden", [404] = "Not found",
        [405] = "Method not allowed", [409] = "Conflict", [413] = "Body too large", [415] = "Unsupported media type",
        [429] = "Too many requests", [500] = "Server error", [503] = "Service unavailable",
    };

    public static ProblemHttpResult Of(int status, BackendErrorCode code, string detail) => TypedResults.Problem(
        statusCode: status, title: Titles.GetValueOrDefault(status, "Error"), detail: detail,
        type: Wire.ProblemType(code), extensions: new Dictionary<string, object?> { ["code"] = (int)code });

    public static Task Write(HttpContext ctx, int status, BackendErrorCode code, string detail, TimeSpan? retryAfter = null)
    {
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        ctx.Response.Clear();
        if (retryAfter is { } wait)
            ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Of(status, code, detail).ExecuteAsync(ctx);
    }
}

/// <summary>Reading a bounded JSON body and the request's small inputs.</summary>
public static class Body
{
    /// <summary>Reads at most <paramref name="maxBytes"/> of JSON into a <typeparamref name="T"/>; anything else is a 4xx.</summary>
    public static async Task<T> ReadAsync<T>(HttpContext ctx, int maxBytes) where T : class
    {
        var req = ctx.Request;
        if (req.ContentLength > maxBytes)
            throw new ApiProblem(413, BackendErrorCode.InvalidArgument, $"the body is larger than {maxBytes} bytes");
        if (req.ContentType is not { } ct || !ct.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            throw new ApiProblem(415, BackendErrorCode.InvalidArgument, "the body must be application/json");
        var limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = maxBytes + 1L;
        // One pooled buffer, sized from Content-Length when sent (+1 to see the end without growing).
        byte[] buffer = ArrayPool<byte>.Shared.Rent(req.ContentLength is long declared and > 0 ? (int)declared + 1 : 4096);
        int length = 0;
        try
        {
            try
            {
                int n;
                do
                {
                    if (length == buffer.Length) buffer = Grow(buffer, length, maxBytes + 1);
                    n = await req.Body.ReadAsync(buffer.AsMemory(length), ctx.RequestAborted).ConfigureAwait(false);
                    length += n;
                    if (length > maxBytes)
                        throw new ApiProblem(413, BackendErrorCode.InvalidArgument, $"the body is larger than {maxBytes} bytes");
                }
                while (n > 0);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == 413)
            {
                throw new ApiProblem(413, BackendErrorCode.InvalidArgument, $"the body is larger than {maxBytes} bytes");
            }
            if (length == 0) throw ApiProblem.BadRequest("the body is empty; a JSON object is expected");
            var json = buffer.AsSpan(0, length);
            CheckText(json);
            try
            {
                return JsonSerializer.Deserialize<T>(json, Wire.Json)
                    ?? throw ApiProblem.BadRequest("the body is null; a JSON object is expected");
            }
            catch (JsonException e)
            {
                throw ApiProblem.BadRequest("the body is not the expected JSON: " + Describe(e));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static byte[] Grow(byte[] buffer, int length, int most)
    {
        byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Min(most, Math.Max(4096, buffer.Length * 2)));
        buffer.AsSpan(0, length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        return bigger;
    }

    /// <summary>
    /// Every name and string in a JSON body is valid UTF-8 and holds no NUL character (which no
    /// text column takes); a body that is not JSON is left for the deserializer to describe.
    /// </summary>
    public static void CheckText(ReadOnlySpan<byte> json)
    {
        // Valid UTF-8 without escapes (the common body) needs no walk: a NUL can only come escaped.
        if (Utf8.IsValid(json) && json.IndexOf("\\u"u8) < 0) return;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
                string text;
                try { text = reader.GetString()!; }
                catch (InvalidOperationException) { throw ApiProblem.BadRequest("the body is not valid UTF-8"); }
                if (text.Contains('\0')) throw ApiProblem.BadRequest("text in the body may not hold the NUL character (U+0000)");
            }
        }
        catch (JsonException) { }
    }

    /// <summary>The request's path and query hold no NUL character.</summary>
    public static void CheckAddress(HttpRequest req)
    {
        if ((req.Path.Value ?? "").Contains('\0') || Uri.UnescapeDataString(req.QueryString.Value ?? "").Contains('\0'))
            throw ApiProblem.BadRequest("the address may not hold the NUL character (U+0000)");
    }

    // The reader's own words for a JSON error: where, and what, without the parser's type names.
    private static string Describe(JsonException e)
    {
        string where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" at {e.Path}";
        // The parser's message would name a .NET type here, so it is replaced: a wrong value for a
        // password field reads "a value of the wrong kind at $.password".
        if (e.Message.Contains("could not be converted", StringComparison.Ordinal)) return "a value of the wrong kind" + where;
        // The parser appends " Path: ... | LineNumber: ..." to its text; that tail is cut off, and
        // the path comes back through where.
        int i = e.Message.IndexOf(" Path:", StringComparison.Ordinal);
        string head = i > 0 ? e.Message[..i] : e.Message;
        return (head.Length > 200 ? head[..200] : head).TrimEnd('.') + where;
    }

    /// <summary>The write's request id: absent, or 8-100 letters, digits, '-' and '_'.</summary>
    public static string? RequestId(HttpContext ctx)
    {
        // An absent header is allowed and gives null, for which Idempotency claims and records
        // nothing. A header that is present but empty has length 0 and is a 400.
        if (!ctx.Request.Headers.TryGetValue(Wire.RequestIdHeader, out var v)) return null;
        string id = v.ToString();
        if (id.Length is < 8 or > 100 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw ApiProblem.BadRequest($"{Wire.RequestIdHeader} must be 8-100 letters, digits, '-' or '_'");
        return id;
    }

    public static void Require(bool ok, string detail)
    {
        if (!ok) throw ApiProblem.BadRequest(detail);
    }

    /// <summary>
    /// Unsalted, so the same secret gives the same 32 bytes and a row can be found by equality.
    /// That suits long random secrets; account passwords go through the salted
    /// GameServicesBackend.Hash.
    /// </summary>
    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>A random URL-safe secret of <paramref name="bytes"/> random bytes.</summary>
    public static string NewSecret(int bytes = 32) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// 28 characters drawn evenly from 62 carry about 166 random bits, so ids are handed out
    /// without first looking for a duplicate.
    /// </summary>
    public static string NewUid()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, 28);
    }
}
