using System.Globalization;
using System.Text;

namespace Quillmoor.Platform;

/// <summary>
/// The log file in the data folder: every line the console gets (standard output and error),
/// each with its time. It keeps to <see cref="MaxBytes"/>: past that the file becomes
/// <c>quillmoor.log.1</c> (replacing the older one) and a new file starts.
/// </summary>
public sealed class AppLog : IDisposable
{
    public const string FileName = "quillmoor.log";
    public const long MaxBytes = 1024 * 1024;

    public static string FileIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The log of this process, once <see cref="Start"/> has run.</summary>
    public static AppLog? Current { get; private set; }

    public string FilePath { get; }
    private readonly object gate = new();
    private readonly long maxBytes;
    private FileStream? file;
    private readonly TextWriter? consoleOut, consoleError;

    private AppLog(string path, long maxBytes, TextWriter? consoleOut, TextWriter? consoleError)
    {
        FilePath = path;
        this.maxBytes = maxBytes;
        this.consoleOut = consoleOut;
        this.consoleError = consoleError;
        if (File.Exists(path) && new FileInfo(path).Length >= maxBytes) Rotate();
        file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    /// <summary>Opens the log in <paramref name="dataDir"/> and copies the console into it from now on.</summary>
    public static AppLog Start(string dataDir)
    {
        Current?.Dispose();
        var log = new AppLog(FileIn(dataDir), MaxBytes, Console.Out, Console.Error);
        Console.SetOut(new Tee(log, log.consoleOut!));
        Console.SetError(new Tee(log, log.consoleError!));
        Current = log;
        log.WriteLine($"Quillmoor {Cli.VersionText.Informational} started (process {Environment.ProcessId})");
        return log;
    }

    /// <summary>A log without the console (tests).</summary>
    internal static AppLog OpenFile(string path, long maxBytes) => new(path, maxBytes, null, null);

    /// <summary>Writes one line with its time.</summary>
    public void WriteLine(string text)
    {
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture);
        var bytes = Encoding.UTF8.GetBytes(stamp + text + "\n");
        lock (gate)
        {
            if (file == null) return;
            try
            {
                if (file.Length + bytes.Length > maxBytes && file.Length > 0)
                {
                    file.Dispose();
                    Rotate();
                    file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                }
                file.Write(bytes);
                file.Flush();
            }
            catch (IOException) { /* a full disk must not stop the app */ }
        }
    }

    private void Rotate()
    {
        try { File.Move(FilePath, FilePath + ".1", overwrite: true); }
        catch (IOException) { try { File.Delete(FilePath); } catch (IOException) { } }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
        if (Current == this)
        {
            if (consoleOut != null) Console.SetOut(consoleOut);
            if (consoleError != null) Console.SetError(consoleError);
            Current = null;
        }
    }

    // Passes text on to the console and, line by line, to the log.
    private sealed class Tee : TextWriter
    {
        private readonly AppLog log;
        private readonly TextWriter console;
        private readonly StringBuilder line = new();

        public Tee(AppLog log, TextWriter console) { this.log = log; this.console = console; }

        public override Encoding Encoding => console.Encoding;

        public override void Write(char value)
        {
            lock (line)
            {
                console.Write(value);
                if (value == '\n') Flush(line);
                else if (value != '\r') line.Append(value);
            }
        }

        public override void Write(string? value)
        {
            if (value == null) return;
            lock (line)
            {
                console.Write(value);
                int start = 0;
                for (int i = value.IndexOf('\n'); i >= 0; i = value.IndexOf('\n', start))
                {
                    line.Append(value, start, i - start);
                    Flush(line);
                    start = i + 1;
                }
                line.Append(value, start, value.Length - start);
                if (line.Length > 0 && line[^1] == '\r') line.Length--;
            }
        }

        public override void WriteLine(string? value) => Write((value ?? "") + "\n");

        public override void Flush() => console.Flush();

        private void Flush(StringBuilder b)
        {
            if (b.Length > 0 && b[^1] == '\r') b.Length--;
            log.WriteLine(b.ToString());
            b.Clear();
        }
    }
}
