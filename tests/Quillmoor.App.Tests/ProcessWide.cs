namespace Quillmoor.App.Tests;

/// <summary>
/// The App's tests run side by side, each app in a scope of its own (one per engine). The few that
/// swap what the whole process shares (the engine's browser opener, its log sink), or that need the
/// thread pool and real time to themselves, run here one at a time, after the others; each says why.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string NAME = "ProcessWide";
}
