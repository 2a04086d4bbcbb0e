namespace Quillmoor.Platform;

/// <summary>A start-up problem the person starting the app can act on; its message is one line.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>What must hold before the window opens, each failing with one line that says what to do.</summary>
public static class StartupChecks
{
    /// <summary>A graphical display to open the window on.</summary>
    public static void Display()
    {
        if (!Engine.WindowHost.DisplayAvailable()) throw new StartupException(Engine.WindowHost.NoDisplayMessage);
    }

    /// <summary>The data folder exists (or can be made) and takes files.</summary>
    public static void DataFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new StartupException($"Quillmoor cannot write its data folder {dir} ({e.Message.TrimEnd('.')}); give a folder it may write with --data DIR.");
        }
    }

    // What the app keeps in its data folder: folders, and files (the preferences store mends its own).
    private static readonly string[] OwnedFolders =
    [
        BackendPlatform.FolderName, BackendPlatform.RemoteFolderName, "data", RemoteAssets.CacheFolderName,
        Persistence.OpenedStoryStore.FOLDER, Shell.RunningApp.FOLDER, Accounts.GameServicesClient.FOLDER,
    ];
    private static readonly string[] OwnedFiles =
    [
        Shell.DataFolderLock.FILE_NAME, AppLog.FileName, AppLog.FileName + ".1",
        Path.Combine(BackendPlatform.FolderName, "backend.db"), Path.Combine(BackendPlatform.FolderName, "backend.db-wal"),
        Path.Combine(BackendPlatform.FolderName, "backend.db-shm"),
        Path.Combine("data", "storyindex.db"), Path.Combine("data", "chapterstate.db"),
        Path.Combine(Accounts.GameServicesClient.FOLDER, Accounts.GameServicesClient.SESSION_FILE),
    ];

    /// <summary>
    /// Every folder and file the app keeps in <paramref name="dir"/> is what it should be: not a
    /// folder where a file belongs (or the other way round), not a link, and readable.
    /// </summary>
    public static void DataFolderShape(string dir)
    {
        foreach (string name in OwnedFolders) Owned(Path.Combine(dir, name), folder: true);
        foreach (string name in OwnedFiles) Owned(Path.Combine(dir, name), folder: false);
    }

    private static void Owned(string path, bool folder)
    {
        FileAttributes attributes;
        try { attributes = File.GetAttributes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Unusable(path, e.Message.TrimEnd('.')); }
        bool isFolder = attributes.HasFlag(FileAttributes.Directory);
        if (attributes.HasFlag(FileAttributes.ReparsePoint))
            throw Unusable(path, $"it is a link (to {(isFolder ? new DirectoryInfo(path).LinkTarget : new FileInfo(path).LinkTarget)}), and Quillmoor keeps its own {(folder ? "folders" : "files")} there");
        if (isFolder != folder)
            throw Unusable(path, folder ? "it is a file where Quillmoor keeps a folder" : "it is a folder where Quillmoor keeps a file");
        // the lock is held by a running app; the others it shares
        if (folder || Path.GetFileName(path) == Shell.DataFolderLock.FILE_NAME) return;
        try { using var _ = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Unusable(path, "it cannot be read: " + e.Message.TrimEnd('.')); }
    }

    private static StartupException Unusable(string path, string why) =>
        new($"Quillmoor cannot use {path}: {why}; move it out of the data folder and start again.");

    /// <summary>The content folder is there and holds a library.</summary>
    public static void ContentFolder(AppSettings settings)
    {
        string dir = settings.ContentDir;
        if (!Directory.Exists(dir))
            throw new StartupException($"Quillmoor's content folder {dir} does not exist; give the library folder with --content DIR.");
        string catalogue = Path.Combine(BackendPlatform.StorageFolder(settings), RemoteAssets.CatalogueFile);
        if (!File.Exists(catalogue))
            throw new StartupException($"The content folder {dir} is not a Quillmoor library (there is no {catalogue}); give the library folder with --content DIR.");
    }
}
