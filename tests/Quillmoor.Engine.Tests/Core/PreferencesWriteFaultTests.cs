/*
 * Makes saves fail and checks how PreferencesStore reports it, keeps the values and catches up
 * later. The first test throws chosen exceptions through WriteFaultHook, so the kinds of fault can
 * be tried without a special disk. The second fills a small mounted disk and makes it read-only to
 * get the same faults from the system. Both then let writes succeed again and read the file with a
 * new store to see what was really saved.
 */
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests.Core;

/// <summary>Writes that fail (a full disk, a read-only disk, no permission): told once, kept in memory, written when the disk lets them.</summary>
public class PreferencesWriteFaultTests
{
    /// <summary>
    /// The number given to IOException becomes its HResult, so the two disk faults differ by code
    /// as well as by message.
    /// </summary>
    public static TheoryData<Exception, WriteFaultKind, string> Faults => new()
    {
        { new IOException("No space left on device", 28), WriteFaultKind.DiskFull, "the disk is full" },
        { new IOException("Read-only file system", 30), WriteFaultKind.ReadOnly, "the disk is read-only" },
        { new UnauthorizedAccessException("Access denied"), WriteFaultKind.Denied, "it is not allowed to write in " },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedWriteIsToldOnceKeptInMemoryAndWrittenWhenTheDiskAllows(Exception fault, WriteFaultKind kind, string reason)
    {
        using var dir = new TempDir();
        string file = dir.File("preferences.json");
        var store = new PreferencesStore(file);
        store.SetString("story12", "passage 1");
        var failed = new List<StoreWriteFault>();
        int recovered = 0;
        store.WriteFailed += (_, f) => failed.Add(f);
        store.WriteRecovered += _ => recovered++;

        store.WriteFaultHook = _ => throw fault;
        // Nine writes fail in a row, yet WriteFailed may be raised only once, for the first of
        // them.
        for (int n = 2; n <= 10; n++) store.SetString("story12", "passage " + n);
        var told = Assert.Single(failed);
        Assert.Equal(kind, told.Kind);
        Assert.StartsWith(reason, told.Reason);
        Assert.Equal(told, store.PendingFault);
        Assert.Equal("passage 10", store.GetString("story12"));
        Assert.False(File.Exists(file + ".tmp"));
        // Memory and disk differ at this point: the store answers "passage 10", while the
        // untouched file still holds "passage 1".
        Assert.Equal("passage 1", new PreferencesStore(file).GetString("story12"));
        // The hook still throws, so the retry fails as well and reports it by returning false.
        Assert.False(store.RetryWrite());

        // room again: a retry with no new change writes what was kept
        store.WriteFaultHook = null;
        Assert.True(store.RetryWrite());
        Assert.Null(store.PendingFault);
        Assert.Equal(1, recovered);
        Assert.Equal("passage 10", new PreferencesStore(file).GetString("story12"));

        // a new run of failures is told again
        store.WriteFaultHook = _ => throw fault;
        store.SetInt("chapter", 2);
        Assert.Equal(2, failed.Count);
        store.WriteFaultHook = null;
        // An ordinary write is enough to recover; RetryWrite is needed only when there is no new
        // change to save.
        store.SetInt("chapter", 3);
        Assert.Equal(3, new PreferencesStore(file).GetInt("chapter"));
    }

    /// <summary>A real small disk (a tmpfs) filled up, then made read-only; skipped where mounting is not allowed.</summary>
    [Fact]
    public void ARealFullDiskAndAReadOnlyDiskAreToldForWhatTheyAre()
    {
        using var dir = new TempDir();
        using var disk = Quillmoor.Testing.SmallDisk.Mount(dir.File("disk"), "256k");
        // Mount gives null where mounting is not possible, and the test then ends without checking
        // anything.
        if (disk == null) return;
        string file = Path.Combine(disk.Folder, "preferences.json");
        var store = new PreferencesStore(file);
        store.SetString("story12", "passage 1");
        // Keeps the path of the file that takes up the space, because deleting it later is what
        // makes room again.
        string filler = disk.Fill();
        // The 65,536 characters cannot be saved on the full disk, but they fit in 256k once the
        // filler is gone.
        store.SetString("story12", new string('x', 64 * 1024));
        Assert.Equal(WriteFaultKind.DiskFull, store.PendingFault?.Kind);
        Assert.False(File.Exists(file + ".tmp"));

        File.Delete(filler);
        Assert.True(store.RetryWrite());
        Assert.Equal(64 * 1024, new PreferencesStore(file).GetString("story12").Length);

        Assert.True(disk.ReadOnly(true));
        store.SetString("story12", "passage 3");
        Assert.Equal(WriteFaultKind.ReadOnly, store.PendingFault?.Kind);
        Assert.True(disk.ReadOnly(false));
        store.SetString("story12", "passage 4");
        // No retry was asked for: the next successful write cleared the fault by itself.
        Assert.Null(store.PendingFault);
        Assert.Equal("passage 4", new PreferencesStore(file).GetString("story12"));
    }
}
