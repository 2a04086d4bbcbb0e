/*
 * Runs the real app on copies of one data folder, each copy with a single damage, and checks what
 * the next start shows and what the store still holds. MakeBase reads the book through a script,
 * and a Lazy shares its folder and the expected values between the cases. A case copies that
 * folder, removes the lock file, applies its damage and starts the app on the book. The cases must
 * work on their copies only, since a write to the shared folder would carry over into later cases.
 * The result is judged from two screen dumps, the app's stderr and the store as reopened by the
 * test.
 */
using System.Text;
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Xunit.Abstractions;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// A data folder left by real reading (book 12 into its second chapter, a setting changed), one
/// file of it damaged, and the app started again on the book: what the reader sees, and what
/// was kept.
/// </summary>
[Collection(WindowLane.J)]
public class DamagedDataWindowTests(ITestOutputHelper output)
{
    private const int Book = 12;

    private sealed record Base(string Folder, string Chapter2Text, string StoredState);

    /// <summary>
    /// Built on first use and once only, because it costs a long app run. In this mode a Lazy also
    /// keeps an exception from its factory, so a failed base run fails the other cases with the
    /// same error instead of being tried again.
    /// </summary>
    private static readonly Lazy<Base> baseFolder = new(MakeBase, LazyThreadSafetyMode.ExecutionAndPublication);

    private static Base MakeBase()
    {
        // The run starts without progress, so the stored chapter 2 checked below can only come
        // from this reading.
        string data = AppData.WithProgress(new Dictionary<int, int>());
        var s = new StringBuilder("wait-for Library 40\nwait 1\n");
        // Pressing 1 takes a first choice and Space moves on, so the loop needs no knowledge of
        // the passages. Every fourth round (i = 3, 7, up to 87) also taps the close button of the
        // image view, which would otherwise stay in the way.
        for (int i = 0; i < 90; i++) s.Append("key 1\nwait 0.06\nkey Space\nwait 0.06\n" + (i % 4 == 3 ? "tap 985 85\nwait 0.06\n" : ""));
        s.Append("wait-for \"End of the chapter\" 5\nkey Enter\nwait 2.5\ndump chapter2.json\nquit\n");
        var r = AppProcess.Run(s.ToString(), ["read", "--book", Book.ToString()], TimeSpan.FromSeconds(150), data);
        Assert.True(r.ExitCode == 0, r.ToString());
        string text = Dump.Load(r.File("chapter2.json")).AtPath("DialogueText")!.Text!;
        var store = new PreferencesStore(Path.Combine(data, "preferences.json"));
        // Guards the premise of the cases: the chapter end must have been stored as well as shown,
        // or the later comparisons would mean nothing.
        Assert.Equal(2, System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(store.GetString(IChapArtStatePersist.KEY_CHAPTER))![Book.ToString()]);
        // a setting written after the chapter end, as a reader changing the text size would
        store.SetInt("fontSize", 60);
        // Both the passage text and the stored state come from the finished run; the cases compare
        // against them to tell whether the place survived.
        return new Base(data, text, store.GetString(IStoryPersist.KEY_NAME + Book));
    }

    /// <summary>
    /// Recursive, so that the cache and backend subfolders come along. An existing target folder is
    /// accepted, but File.Copy without its overwrite flag throws on a file that is already there.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Flips bits in count bytes from the fraction at of the file, keeping its length. XOR with a
    /// nonzero value changes each byte it touches. For 1000 bytes, 0.5 and 24, these are bytes 500
    /// to 523; the range is clipped at the end of the file.
    /// </summary>
    private static void Garble(string file, double at, int count)
    {
        var b = File.ReadAllBytes(file);
        int start = (int)(b.Length * at);
        for (int i = start; i < Math.Min(b.Length, start + count); i++) b[i] ^= 0x5A;
        File.WriteAllBytes(file, b);
    }

    private static void Damage(string damage, string data)
    {
        string prefs = Path.Combine(data, "preferences.json");
        string text() => File.ReadAllText(prefs);
        switch (damage)
        {
            // Keeps the first 60 % of the bytes, so 600 of 1000, which cuts the JSON off before
            // its end.
            case "preferences truncated": File.WriteAllBytes(prefs, File.ReadAllBytes(prefs)[..(int)(new FileInfo(prefs).Length * 0.6)]); break;
            case "preferences garbled": Garble(prefs, 0.5, 24); break;
            case "preferences emptied": File.WriteAllBytes(prefs, []); break;
            case "preferences emptied, no previous copy": File.WriteAllBytes(prefs, []); File.Delete(prefs + ".bak"); break;
            case "preferences of the wrong kind": File.WriteAllText(prefs, "[\"not\", \"a\", \"store\"]"); break;
            // Relies on the font size of 60 that MakeBase stored last, found by its exact JSON
            // text. The new number is valid JSON but above the int maximum of 2147483647.
            case "a setting out of range": File.WriteAllText(prefs, text().Replace("\"i\": 60", "\"i\": 99999999999")); break;
            case "a setting of an unknown kind": File.WriteAllText(prefs, text().Replace("\"i\": 60", "\"b\": 60")); break;
            case "a chapter out of range":
            {
                var s = new PreferencesStore(prefs);
                // Goes through the store, so the file itself stays well formed and only the string
                // inside it is bad: {"12":2} becomes {"12":2,"7":99999999999}.
                s.SetString(IChapArtStatePersist.KEY_CHAPTER, s.GetString(IChapArtStatePersist.KEY_CHAPTER).TrimEnd('}') + ",\"7\":99999999999}");
                break;
            }
            case "stale lock": File.WriteAllText(Path.Combine(data, Quillmoor.Shell.DataFolderLock.FILE_NAME), "999999\n"); break;
            case "damaged cached bundle":
                foreach (var f in Directory.GetFiles(Path.Combine(data, Quillmoor.Platform.RemoteAssets.CacheFolderName), "*.bundle")) Garble(f, 0.4, 64);
                break;
            case "damaged backend database":
                // The pattern also takes files whose names go on after backend.db, so nothing of
                // the old database is left beside the text file.
                foreach (var f in Directory.GetFiles(Path.Combine(data, "backend"), "backend.db*")) File.Delete(f);
                File.WriteAllText(Path.Combine(data, "backend", "backend.db"), "this is no database");
                break;
            default: throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Each name must match a case label in Damage, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "preferences truncated", "preferences garbled", "preferences emptied", "preferences emptied, no previous copy", "preferences of the wrong kind",
        "a setting out of range", "a setting of an unknown kind", "a chapter out of range", "stale lock", "damaged cached bundle", "damaged backend database",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_loses_no_more_than_its_damaged_entry(string damage)
    {
        var b = baseFolder.Value;
        string data = AppProcess.NewFolder("quillmoor-e2e-damaged-");
        CopyFolder(b.Folder, data);
        // The copy must start unlocked, so that a leftover lock is present only where Damage
        // writes one.
        File.Delete(Path.Combine(data, Quillmoor.Shell.DataFolderLock.FILE_NAME));
        Damage(damage, data);

        // Two dumps, 2 s apart: the early one can catch a toast that is gone by the later one.
        var r = AppProcess.Run("wait-for Library 40\nwait 1.2\ndump resume1.json\nwait 2\ndump resume.json\nquit\n", ["read", "--book", Book.ToString()], TimeSpan.FromSeconds(90), data);
        // If the run ended before the second dump was written, the first one stands in for it.
        var d = Dump.Load(r.File(File.Exists(r.File("resume.json")) ? "resume.json" : "resume1.json"));
        var first = Dump.Load(r.File("resume1.json"));
        string? passage = d.AtPath("DialogueText")?.Text;
        var popups = d.Where(i => i.Text != null && i.Text.StartsWith("Error #", StringComparison.Ordinal)).Select(i => i.Text).Distinct().ToList();
        // a toast may come and go before the first dump: the log has every one
        var toasts = r.Stderr.Split('\n').Where(l => l.Contains("Toast > ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf('|') + 1)..].Trim())
            .Concat(first.Concat(d).Where(i => i.Path == "Toast").Select(i => i.Text ?? "")).Distinct().ToList();
        var after = new PreferencesStore(Path.Combine(data, "preferences.json"));
        // Lists files set aside under a marked name, cut after the first dot:
        // preferences.json.unreadable-x is listed as json.unreadable-x.
        string kept = string.Join(", ", Directory.GetFiles(data, "*", SearchOption.AllDirectories)
            .Select(Path.GetFileName).Where(n => n!.Contains(".damaged-") || n.Contains(".unreadable-")).Select(n => n![(n!.IndexOf('.') + 1)..]));
        bool atChapter2 = passage == b.Chapter2Text;
        output.WriteLine($"| {damage} | exit {r.ExitCode}; {(atChapter2 ? "book resumes in chapter 2 where it was" : passage == null ? "no passage" : "book resumes at: " + passage[..Math.Min(50, passage.Length)])}"
            + $"{(popups.Count > 0 ? "; popup " + string.Join(", ", popups) : "")}{(toasts.Count > 0 ? "; toast \"" + string.Join("\", \"", toasts) + "\"" : "")} | "
            + $"font size {after.GetInt("fontSize", -1)}, chapter {after.GetString(IChapArtStatePersist.KEY_CHAPTER)}; kept aside: {(kept == "" ? "nothing" : kept)} |");

        switch (damage)
        {
            case "preferences emptied, no previous copy":
                // nothing readable and nothing to restore: the reader is told, the file is kept
                Assert.Contains(Quillmoor.Services.PreferencesHealth.RESET_TOAST, toasts);
                Assert.Contains("unreadable", kept);
                break;
            case "a chapter out of range":
                Assert.Equal(["Error #23"], popups);
                // Only the bad entry for book 7 may go; book 12 keeps its chapter.
                Assert.Equal("{\"12\":2}", after.GetString(IChapArtStatePersist.KEY_CHAPTER));
                break;
            default:
                Assert.True(r.ExitCode == 0, r.ToString());
                Assert.Empty(popups);
                Assert.True(atChapter2, $"resumed at '{passage}'");
                // at most one entry differs from what was written last: the damaged one (a whole damaged file counts as its last write)
                var differ = new List<string>();
                // The default of -1 makes a missing font size count as a difference too. If a
                // restored copy predates the last write, for example, only fontSize is listed and
                // the case passes; a second loss fails it.
                if (after.GetInt("fontSize", -1) != 60) differ.Add("fontSize");
                if (after.GetString(IStoryPersist.KEY_NAME + Book) != b.StoredState) differ.Add("story");
                if (after.GetString(IChapArtStatePersist.KEY_CHAPTER) != "{\"12\":2}") differ.Add("chapter");
                if (after.GetString(IStoryPersist.KEY_ONGOING) != "[12]") differ.Add("ongoing");
                Assert.True(differ.Count <= 1, string.Join(", ", differ));
                // Read after the app has exited, so the file it leaves must load cleanly whatever
                // it was given.
                Assert.Empty(after.LoadProblems);
                break;
        }
    }
}
