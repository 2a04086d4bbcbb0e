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
