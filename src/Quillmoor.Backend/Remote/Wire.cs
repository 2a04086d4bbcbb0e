/*
 * Defines the JSON shapes, serializer options and error names used over HTTP. An error code
 * travels as a problem type string: ProblemType writes it, and CodeOfProblemType finds the code by
 * comparing against what ProblemType gives. The records are plain data; by default the serializer
 * leaves a missing member null even where its type is not nullable, so readers must not rely on
 * the declaration alone.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmoor.Backend.Remote;

/// <summary>The JSON bodies the server and its client exchange; names are camelCase on the wire.</summary>
public static class Wire
{
    /// <summary>
    /// Null properties are left out, but null dictionary entries are still written: a null child is
    /// sent as {"children":{"a":null}}. The options lock at first use, so settings belong in this
    /// initializer.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The header that carries a write's request id; a retry sends the same one.</summary>
    public const string RequestIdHeader = "Idempotency-Key";

    /// <summary>Problem types ("urn:quillmoor:problem:…") carry a <see cref="BackendErrorCode"/> name.</summary>
    public const string ProblemTypePrefix = "urn:quillmoor:problem:";

    /// <summary>
    /// The switch binds tighter than +, so each name gets the prefix. A code without its own arm
    /// shares "server-error" and cannot be told apart after the round trip.
    /// </summary>
    public static string ProblemType(BackendErrorCode code) => ProblemTypePrefix + code switch
    {
        BackendErrorCode.InvalidCredential => "invalid-credential",
        BackendErrorCode.CredentialAlreadyInUse => "credential-already-in-use",
        BackendErrorCode.NoSignedInUser => "not-signed-in",
        BackendErrorCode.UserDisabled => "user-disabled",
        BackendErrorCode.UserNotFound => "user-not-found",
        BackendErrorCode.InvalidArgument => "invalid-argument",
        BackendErrorCode.Unavailable => "unavailable",
        BackendErrorCode.WrongPassword => "wrong-password",
        BackendErrorCode.AccountExists => "account-exists",
        BackendErrorCode.SessionExpired => "session-expired",
        _ => "server-error",
    };

    public static BackendErrorCode CodeOfProblemType(string? type)
    {
        // Searching through ProblemType keeps both directions in step, so a new arm there needs no
        // change here.
        foreach (var c in Enum.GetValues<BackendErrorCode>())
            if (type == ProblemType(c)) return c;
        // Reached for null, an unknown name or different letter case, as the comparison is exact.
        return BackendErrorCode.ServerError;
    }
}

public sealed record UserDto(string Uid, bool Anonymous, string? Provider);

public sealed record SessionDto(string Token, long ExpiresAtMs, UserDto User);

public sealed record CredentialDto(string? Provider, string? Code);
public sealed record EmailDto(string? Email);

public sealed record IssueCodeDto(string? Subject, string? Email);

public sealed record CodeDto(string Code);

public sealed record ConfigDto(long Version, Dictionary<string, string> Values);

/// <summary>
/// The nullable element lets a key be present with a null value, which differs from the key being
/// absent.
/// </summary>
public sealed record ChildrenDto(Dictionary<string, JsonElement?>? Children);

public sealed record ChildrenReplyDto(Dictionary<string, JsonElement> Children);

/// <summary>
/// Params keep their JSON types, so a number stays a number, unlike the string-only Keys of
/// CrashDto.
/// </summary>
public sealed record EventDto(long TimeMs, string? Name, Dictionary<string, JsonElement>? Params, string? Session);

public sealed record EventBatchDto(List<EventDto>? Events);

public sealed record CrashDto(long TimeMs, string? Type, string? Message, string? Stack,
    Dictionary<string, string>? Keys, List<string>? Logs, string? Session);

public sealed record TokenRequestDto(string? Installation);

public sealed record TokenDto(string Token);

/// <summary>
/// A null NtpPort is omitted from the body under Wire.Json.
/// </summary>
public sealed record TimeDto(long NowMs, int? NtpPort);

public sealed record AcceptedDto(int Count);

public sealed record AccountDto(string? Email, string? Password);

public sealed record PlayerSessionDto(string Token, string PlayerId, string Email);

public sealed record SavedGameDto(string Name, long PlayedMs, long Version, long ModifiedMs, long Size);

/// <summary>A commit: the version it was opened at, the new total played time and the bytes (base64 on the wire).</summary>
public sealed record CommitDto(long BaseVersion, long PlayedMs, byte[]? Data);

/// <summary>
/// Data is base64 text in JSON, so 3 bytes take 4 characters.
/// </summary>
public sealed record SavedGameDataDto(byte[] Data);
