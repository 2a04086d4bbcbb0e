using System.Collections.Concurrent;

namespace Quillmoor.Backend;

public enum FaultKind { None, Fault, Cancel }

/// <summary>
/// Makes chosen operations end faulted or cancelled. Rules come from text such as
/// <c>config.fetch=cancel, auth.signInAnonymously=fault, messaging.getToken=fault:2, config.activate=cancel:2+</c>:
/// a plain kind hits every call, <c>:N</c> only the N-th call, <c>:N+</c> the N-th and every later one.
/// Call counts start at 1 per operation name and run for the life of the injector.
/// </summary>
public sealed class FaultInjector
{
    private sealed record Rule(FaultKind Kind, int From, bool Onwards);

    private readonly ConcurrentDictionary<string, Rule> rules = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> calls = new(StringComparer.Ordinal);

    public static FaultInjector Parse(string? text)
    {
        var f = new FaultInjector();
        f.Load(text);
        return f;
    }

    /// <summary>Adds the rules of a rule text; an unreadable rule is an error, not silently dropped.</summary>
    public void Load(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        foreach (var part in text.Split(new[] { ',', ';' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) throw new FormatException($"fault rule '{part}' is not name=kind");
            string name = part[..eq].Trim();
            string rule = part[(eq + 1)..].Trim().ToLowerInvariant();
            int from = 1; bool onwards = true;
            int colon = rule.IndexOf(':');
            if (colon >= 0)
            {
                string n = rule[(colon + 1)..];
                onwards = n.EndsWith('+');
                if (!int.TryParse(onwards ? n[..^1] : n, out from) || from < 1)
                    throw new FormatException($"fault rule '{part}': call number must be 1 or more");
                rule = rule[..colon];
            }
            var kind = rule switch
            {
                "fault" => FaultKind.Fault,
                "cancel" => FaultKind.Cancel,
                "none" => FaultKind.None,
                _ => throw new FormatException($"fault rule '{part}': kind must be fault, cancel or none"),
            };
            Set(name, kind, from, onwards);
        }
    }

    public void Set(string operation, FaultKind kind, int fromCall = 1, bool onwards = true)
    {
        if (kind == FaultKind.None) rules.TryRemove(operation, out _);
        else rules[operation] = new Rule(kind, fromCall, onwards);
    }

    public void Clear() { rules.Clear(); calls.Clear(); }

    /// <summary>Counts a call of the operation and says how it must end.</summary>
    public FaultKind Next(string operation)
    {
        int n = calls.AddOrUpdate(operation, 1, (_, c) => c + 1);
        if (!rules.TryGetValue(operation, out var r)) return FaultKind.None;
        bool hit = r.Onwards ? n >= r.From : n == r.From;
        return hit ? r.Kind : FaultKind.None;
    }

    /// <summary>For synchronous operations: throws the injected fault (a cancel is thrown as <see cref="OperationCanceledException"/>).</summary>
    public void ThrowIfInjected(string operation)
    {
        switch (Next(operation))
        {
            case FaultKind.Fault: throw Injected(operation);
            case FaultKind.Cancel: throw new OperationCanceledException($"{operation} cancelled (injected)");
        }
    }

    internal static BackendException Injected(string operation) =>
        new(BackendErrorCode.InjectedFault, $"{operation} failed (injected fault)");
}
