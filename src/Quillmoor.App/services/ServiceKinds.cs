using System.Collections;

namespace Quillmoor.Services;

// The service base kinds fix the shape of each facade's start operation. Facades keep their
// state in static fields and are never instantiated; each hides the start operation of its kind.

/// <summary>Common root of the service kinds.</summary>
public abstract class BackendManager
{
    private protected BackendManager() { }
}

/// <summary>Starts with a task that completes (or is cancelled or faults) when the service is ready.</summary>
public abstract class ThreadedBackendManager : BackendManager
{
    public static Task? StartService() => null;
}

/// <summary>Starts with a task yielding a string.</summary>
public abstract class StringThreadedBackendManager : BackendManager
{
    public static Task<string>? StartService() => null;
}

/// <summary>Ready when <c>Init</c> returns.</summary>
public abstract class UnthreadedBackendManager : BackendManager
{
    public static void Init() { }
}

/// <summary>Starts as a routine run on the main thread; readiness is published in a status field.</summary>
public abstract class RoutineBackendManager : BackendManager
{
    public static IEnumerator Init(int source)
    {
        yield break;
    }
}
