namespace Quillmoor.Shell;

/// <summary>
/// One running app per data folder: an exclusive lock on "quillmoor.lock" in the folder, held
/// for the life of the process. The operating system lets go of it when the process ends in any
/// way, so a killed app leaves no lock behind (the file itself stays and is reused).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "quillmoor.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    public static string AlreadyOpenMessage(string dataDir) =>
        $"Quillmoor is already open with the data folder {Path.GetFullPath(dataDir)}.";

    /// <summary>The folder's lock, or null when another process holds it.</summary>
    /// <exception cref="Platform.StartupException">The lock file cannot be used at all (a folder, no permission, a full disk).</exception>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, FILE_NAME);
        FileStream fs;
        // unbuffered: a write the disk refuses fails here, not again when the stream is closed
        try { fs = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0); }
        catch (Exception e) when (e is UnauthorizedAccessException || (e is IOException && (Directory.Exists(file) || Platform.LocalFaults.IsDiskFault(e))))
        {
            throw Unusable(file, e);
        }
        catch (IOException)
        {
            return null; // held by the app already open on the folder
        }
        try
        {
            // the lock is held once the file is open: what fails now is the disk
            fs.SetLength(0);
            fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            fs.Flush();
            return new DataFolderLock(fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs.Dispose();
            throw Unusable(file, e);
        }
    }

    private static Platform.StartupException Unusable(string file, Exception e) =>
        new($"Quillmoor cannot use {file}: {(Directory.Exists(file) ? "it is a folder where Quillmoor keeps a file" : Platform.LocalFaults.Reason(e) ?? e.Message.TrimEnd('.'))}; "
            + (Directory.Exists(file) ? "move it out of the data folder and start again." : "free some space or give a folder it may write with --data DIR."));

    public void Dispose() => stream.Dispose();
}
