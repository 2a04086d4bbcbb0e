using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Quillmoor.Backend;

/// <summary>
/// Where the backend's host-wide defaults (the default file storage, the storage bridge) live: a
/// host that runs several apps in one process (the app keeps one run per engine) points
/// <see cref="Slot"/> at its own; alone, the process is one run.
/// </summary>
public static class RunState
{
    private static readonly ConcurrentDictionary<object, StrongBox<object?>> process = new(ReferenceEqualityComparer.Instance);

    /// <summary>The box that holds the value for a key in the current run.</summary>
    public static Func<object, StrongBox<object?>> Slot { get; set; } = key => process.GetOrAdd(key, _ => new StrongBox<object?>());
}
