namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// Window tests share this collection: they run one at a time, apart from the parallel tests,
/// so app processes under Xvfb do not compete for the machine and time out.
/// Mark a class with <c>[Collection(WindowCollection.Name)]</c>.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFolders>
{
    public const string Name = "Window";
}

/// <summary>Deletes the folders the window tests made once the last of them has run.</summary>
public sealed class WindowFolders : IDisposable
{
    public void Dispose() => AppProcess.DeleteFolders();
}
