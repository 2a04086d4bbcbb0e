namespace Quillmoor.App.Tests;

/// <summary>
/// The App's tests run side by side, each app in a scope of its own (one per engine). The few that
/// swap what the whole process shares (the engine's browser opener, its log sink) run one at a time
/// here; each says what it swaps.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string NAME = "ProcessWide";
}
