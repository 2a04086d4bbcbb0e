/*
 * Records analytics events and keeps the related settings in the embedded backend's store. The
 * collection flag, user id, consent and user properties are key-value rows under namespaces
 * starting with "analytics", while events go to their own table. This class caches none of it, so
 * each read goes to the store. LogEvent checks the collection flag, turns its parameters into JSON
 * and stamps the row with the user and session of that moment; Events and State read the records
 * back.
 */
using System.Text.Json.Nodes;

namespace Quillmoor.Backend;

/// <summary>An event parameter: a name with a text, integer or floating-point value.</summary>
public sealed class Parameter
{
    public string Name { get; }
    /// <summary>
    /// Holds a string, long or double, as the three constructors allow no other type; LogEvent's
    /// switch relies on this. An int argument picks the long overload.
    /// </summary>
    public object Value { get; }

    public Parameter(string name, string value) { Name = name; Value = value; }
    public Parameter(string name, long value) { Name = name; Value = value; }
    public Parameter(string name, double value) { Name = name; Value = value; }
}

/// <summary>
/// SetConsent stores the member names of both enums as text, so renaming one changes what is
/// written and leaves older rows under the old name.
/// </summary>
public enum ConsentType { AdStorage, AnalyticsStorage, AdUserData, AdPersonalization }
public enum ConsentStatus { Denied, Granted }

/// <summary>Predefined event, parameter and user-property names.</summary>
public static class AnalyticsNames
{
    public const string EventLevelUp = "level_up";
    public const string EventLevelEnd = "level_end";
    public const string EventSignUp = "sign_up";
    public const string EventLogin = "login";
    public const string ParameterSignUpMethod = "method";
    public const string ParameterValue = "value";
    public const string UserPropertyAllowAdPersonalizationSignals = "allow_personalized_ads";
}

/// <summary>
/// Analytics: events with parameters recorded in the backend's store together with the user id,
/// while collection is enabled; consent and user properties are kept as the installation's state.
/// </summary>
public sealed class Analytics : IAnalytics
{
    private readonly EmbeddedBackend backend;

    internal Analytics(EmbeddedBackend backend) => this.backend = backend;

    private BackendStore Store => backend.Store;

    /// <summary>
    /// Only the stored text "1" counts as on, so collection is off until it has been enabled.
    /// </summary>
    public bool CollectionEnabled => backend.IsUsable && Store.GetKv("analytics", "collection") == "1";

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        // Runs before the write, so an injected fault leaves the stored flag as it was.
        backend.Faults.ThrowIfInjected("analytics.setCollection");
        Store.SetKv("analytics", "collection", enabled ? "1" : "0");
    }

    /// <summary>
    /// The factory turns 16 random bytes into 32 lowercase hexadecimal digits.
    /// </summary>
    public Task<string> GetAnalyticsInstanceIdAsync() => backend.Op.Run("analytics.instanceId", () =>
        backend.InstallationValue("analytics_instance_id", () => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant()));

    public void SetUserId(string? userId)
    {
        // Null removes the row instead of storing an empty text, so later events are recorded
        // without a user.
        if (userId == null) Store.DeleteKv("analytics", "user_id");
        else Store.SetKv("analytics", "user_id", userId);
    }

    public string? UserId => Store.GetKv("analytics", "user_id");

    public void SetConsent(IReadOnlyDictionary<ConsentType, ConsentStatus> consent)
    {
        // Writes only the types given; a type left out keeps its earlier status.
        foreach (var (k, v) in consent) Store.SetKv("analytics.consent", k.ToString(), v.ToString());
    }

    public void SetUserProperty(string name, string? value)
    {
        if (value == null) Store.DeleteKv("analytics.property", name);
        else Store.SetKv("analytics.property", name, value);
    }

    public void LogEvent(string name, params Parameter[] parameters)
    {
        // Events logged while collection is off are dropped, not kept for later.
        if (!CollectionEnabled) return;
        var p = new JsonObject();
        // Assigning by name means that a repeated parameter name keeps its last value.
        foreach (var par in parameters)
            p[par.Name] = par.Value switch
            {
                long l => JsonValue.Create(l),
                double d => JsonValue.Create(d),
                _ => JsonValue.Create((string)par.Value),
            };
        // The user id is copied into the row, so a later SetUserId does not change events already
        // recorded.
        Store.Execute("INSERT INTO events(time_ms, name, params, user_id, session) VALUES($t, $n, $p, $u, $s)",
            ("$t", backend.NowMs), ("$n", name), ("$p", p.ToJsonString()), ("$u", UserId), ("$s", backend.SessionId));
    }

    /// <summary>The installation's consent and user properties.</summary>
    public IReadOnlyDictionary<string, string> State() =>
        Store.Query("SELECT ns, key, value FROM kv WHERE ns LIKE 'analytics%' ORDER BY ns, key",
            r => (r.GetString(0) + "." + r.GetString(1), r.GetString(2))).ToDictionary(p => p.Item1, p => p.Item2);

    /// <summary>
    /// The reader's indexes follow the order of the selected columns, so change both together. Only
    /// user_id, index 4, is checked for null.
    /// </summary>
    public IReadOnlyList<RecordedEvent> Events() => Store.Query(
        "SELECT id, time_ms, name, params, user_id, session FROM events ORDER BY id",
        r => new RecordedEvent(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5)));
}

public sealed record RecordedEvent(long Id, long TimeMs, string Name, string ParamsJson, string? UserId, string Session);
