/*
 * Exercises PreferencesStore against real files in a throwaway folder, mostly by writing with one
 * store and reading with a new one so that only the file carries the values. The plain tests cover
 * types, defaults, unreadable content and leftover temporary files. The damage tests fill a store
 * in a fixed order, spoil its file by a named case and compare what loads with the values last
 * written, falling back on the previous copy. A last class checks how static events are raised.
 */
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests.Core;

/// <summary>
/// A fresh, uniquely named folder for one test, deleted with its contents on dispose. An
/// IOException during the deletion is ignored, so it cannot turn a passed test into a failed one.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("qm-test-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class PreferencesTests
{
    [Fact]
    public void ValuesSurviveANewStoreAndDefaultsCoverMissingOrOtherTypedKeys()
    {
        using var dir = new TempDir();
        // The "sub" folder does not exist yet, so the store has to create it to save.
        var file = dir.File("sub/preferences.json");
        var a = new PreferencesStore(file);
        a.SetString("name", "Ada \"quoted\" ünïcode");
        a.SetInt("chapter", 7);
        a.SetFloat("redownload", 0.1f);
        a.SetInt("gone", 1);
        a.DeleteKey("gone");

        var b = new PreferencesStore(file);
        Assert.Equal("Ada \"quoted\" ünïcode", b.GetString("name"));
        Assert.Equal(7, b.GetInt("chapter"));
        Assert.Equal(0.1f, b.GetFloat("redownload"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(-1, b.GetInt("gone", -1));
        Assert.Equal("fallback", b.GetString("chapter", "fallback")); // an int is not a string
        Assert.Equal(3.5f, b.GetFloat("missing", 3.5f));
        b.SetString("chapter", "now text");
        // The new text replaced the integer under the same key, so reading it as an integer gives
        // the default of 0.
        Assert.Equal(0, new PreferencesStore(file).GetInt("chapter"));
        Assert.False(System.IO.File.Exists(file + ".tmp"));
    }

    /// <summary>
    /// The contents fail at different levels: broken JSON, an entry of an unknown kind, an array in
    /// place of an object, and no content. There is no previous copy here, so the store starts
    /// empty each time.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"k\": {\"x\": 1}}")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void AnUnreadableStoreIsMovedAsideWithALoggedError(string content)
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.json");
        System.IO.File.WriteAllText(file, content);
        var errors = new List<string>();
        var old = Log.Sink;
        // The sink is static, so it is put back in the finally block, and the list is locked
        // because other threads may log meanwhile.
        Log.Sink = (level, text) => { if (level == Log.Level.Error) lock (errors) errors.Add(text); };
        PreferencesStore s;
        try { s = new PreferencesStore(file); }
        finally { Log.Sink = old; }
        Assert.Empty(s.Keys);
        var aside = Directory.GetFiles(dir.Path, "preferences.json.unreadable-*");
        Assert.Single(aside);
        // The file set aside must keep its exact content, and the logged error must name its path
        // so that it can be found.
        Assert.Equal(content, System.IO.File.ReadAllText(aside[0]));
        Assert.Contains(errors, e => e.Contains("unreadable") && e.Contains(aside[0]));
        s.SetInt("k", 1);
        Assert.Equal(1, new PreferencesStore(file).GetInt("k"));
    }

    [Fact]
    public void ALeftoverTemporaryFileIsIgnored()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.json");
        new PreferencesStore(file).SetInt("k", 5);
        System.IO.File.WriteAllText(file + ".tmp", "{\"k\": {\"i\": 9"); // torn write that never got renamed
        Assert.Equal(5, new PreferencesStore(file).GetInt("k"));
    }
}

/// <summary>Damaged store files: what is read back, against the values last written.</summary>
public class PreferencesDamageTests
{
    /// <summary>
    /// Two values of this size make up most of the file, so damage placed by percentage has long
    /// text to hit. The quotes and braces also make the store escape what it writes.
    /// </summary>
    private static readonly string Story = "{\"flows\":{\"DEFAULT_FLOW\":{}}," + new string('x', 3000) + "\"}";

    // Written in this order; the last write changes "chapter", so the previous copy holds chapter 2.
    private static PreferencesStore Fill(string file)
    {
        var s = new PreferencesStore(file);
        s.SetInt("chapter", 2);
        s.SetString("story12", Story);
        s.SetFloat("volume", 0.5f);
        s.SetString("story7", Story.Replace('x', 'y'));
        s.SetInt("SFX", 1);
        s.SetString("ongoing", "[12,7]");
        s.SetInt("chapter", 3);
        return s;
    }

    /// <summary>
    /// The values Fill wrote last, by key. The two must be changed together, since the damage test
    /// counts every difference as a loss.
    /// </summary>
    private static readonly Dictionary<string, object> Latest = new()
    {
        ["chapter"] = 3, ["story12"] = Story, ["volume"] = 0.5f, ["story7"] = Story.Replace('x', 'y'), ["SFX"] = 1, ["ongoing"] = "[12,7]",
    };

    /// <summary>
    /// Reads a key by the type expected in Latest, giving null when it is absent. The defaults are
    /// values Fill never writes, so an entry of the wrong type shows up as a difference and is not
    /// taken for a match.
    /// </summary>
    private static object? Value(PreferencesStore s, string key) => !s.HasKey(key) ? null : Latest[key] switch
    {
        int => s.GetInt(key, int.MinValue), float => s.GetFloat(key, float.NaN), _ => s.GetString(key, "\0"),
    };

    /// <summary>
    /// Overwrites count bytes starting at a fraction of the length, stopping at the end of the
    /// file. In a file of 6,000 bytes, 0.5 and 16 change bytes 3,000 to 3,015.
    /// </summary>
    private static void Garble(string file, double at, int count)
    {
        var b = File.ReadAllBytes(file);
        int start = (int)(b.Length * at);
        for (int i = start; i < Math.Min(b.Length, start + count); i++) b[i] = (byte)'#';
        File.WriteAllBytes(file, b);
    }

    /// <summary>
    /// Keeps the leading fraction of the file: 0.4 of 6,000 bytes leaves 2,400.
    /// </summary>
    private static void Truncate(string file, double keep)
    {
        var b = File.ReadAllBytes(file);
        File.WriteAllBytes(file, b[..(int)(b.Length * keep)]);
    }

    /// <summary>
    /// Damage parses these names, so the percentage must stay the last part, followed by a single
    /// "%".
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "truncated at 1%", "truncated at 40%", "truncated at 70%", "truncated at 99%", "garbled at 10%", "garbled at 50%", "garbled at 95%",
        "emptied", "an array", "binary", "unknown kind", "integer out of range", "float out of range", "string where an integer goes",
        "store gone, temporary file complete",
    };

    private static void Damage(string name, string file)
    {
        string text() => File.ReadAllText(file);
        switch (name)
        {
            // The prefix has 13 characters and ^1 drops the "%", so "truncated at 40%" gives 40
            // and then 0.4.
            case var t when t.StartsWith("truncated at "): Truncate(file, double.Parse(t[13..^1]) / 100); break;
            // Here the prefix has 11 characters: "garbled at 95%" gives 0.95, and 16 bytes are
            // overwritten from there.
            case var g when g.StartsWith("garbled at "): Garble(file, double.Parse(g[11..^1]) / 100, 16); break;
            case "emptied": File.WriteAllBytes(file, []); break;
            case "an array": File.WriteAllText(file, "[1,2]"); break;
            case "binary": File.WriteAllBytes(file, Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray()); break;
            // This and the replacements below rely on the exact spacing and line breaks the store
            // writes. Replace leaves the text alone when nothing matches, so a change of layout
            // has to be followed here.
            case "unknown kind": File.WriteAllText(file, text().Replace("\"SFX\": {\n    \"i\"", "\"SFX\": {\n    \"b\"")); break;
            // Only "SFX" holds the integer 1, so only that entry changes. The new number is above
            // the int limit of 2,147,483,647.
            case "integer out of range": File.WriteAllText(file, text().Replace("\"i\": 1", "\"i\": 99999999999")); break;
            case "float out of range": File.WriteAllText(file, text().Replace("\"f\": 0.5", "\"f\": 1e999")); break;
            case "string where an integer goes": File.WriteAllText(file, text().Replace("\"i\": 1", "\"i\": \"1\"")); break;
            // Leaves a complete temporary file and no store.
            case "store gone, temporary file complete": File.Copy(file, file + ".tmp"); File.Delete(file); break;
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_store_loses_at_most_the_damaged_entry(string damage)
    {
        using var dir = new TempDir();
        string file = dir.File("preferences.json");
        Fill(file);
        Damage(damage, file);

        var s = new PreferencesStore(file);
        // Collects the keys that differ from the last written values, whether missing, older or of
        // another type.
        var lost = Latest.Keys.Where(k => !Equals(Value(s, k), Latest[k])).ToList();
        // the one entry that may differ is the damaged one, read from the previous copy (chapter 2) or gone
        Assert.True(lost.Count <= 1, $"{damage}: lost {string.Join(", ", lost)}; {string.Join(" / ", s.LoadProblems)}");
        if (lost is ["chapter"]) Assert.Equal(2, s.GetInt("chapter"));
        Assert.False(s.WasReset);

        // the store goes on: the next write and load keep everything, and the previous copy stays good
        s.SetInt("SFX", 0);
        var again = new PreferencesStore(file);
        Assert.Empty(again.LoadProblems);
        Assert.Equal(0, again.GetInt("SFX", -1));
        Assert.Equal(Story, again.GetString("story12"));
    }

    [Fact]
    public void Nothing_readable_and_no_previous_copy_starts_empty_and_says_so_once()
    {
        using var dir = new TempDir();
        string file = dir.File("preferences.json");
        // A single write to a new path leaves no earlier version to fall back on, which is what
        // makes the reset below unavoidable.
        new PreferencesStore(file).SetInt("k", 1);
        File.WriteAllText(file, "garbage");

        var s = new PreferencesStore(file);
        Assert.True(s.WasReset);
        Assert.Empty(s.Keys);
        Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.unreadable-*"));
        s.SetInt("k", 2);
        var next = new PreferencesStore(file);
        // The reset belongs to the load that met the garbage; once a value has been saved, the
        // next load is an ordinary one.
        Assert.False(next.WasReset);
        Assert.Equal(2, next.GetInt("k"));
    }

    [Fact]
    public void A_batch_is_one_write()
    {
        using var dir = new TempDir();
        string file = dir.File("preferences.json");
        var s = new PreferencesStore(file);
        s.SetInt("a", 1);
        s.Batch(() =>
        {
            s.SetString("story12", "x");
            s.SetInt("a", 2);
            // A second store on the same file still reads 1 here, which shows that nothing is
            // written until the batch ends.
            Assert.Equal(1, new PreferencesStore(file).GetInt("a"));
        });
        var b = new PreferencesStore(file);
        Assert.Equal((2, "x"), (b.GetInt("a"), b.GetString("story12")));
        // the previous copy is the file before the batch
        File.Delete(file);
        Assert.Equal((1, ""), (new PreferencesStore(file).GetInt("a"), new PreferencesStore(file).GetString("story12")));
    }

    [Fact]
    public void AFolderWhereTheStoreBelongsIsMovedAsideAndThePreviousCopyRestored()
    {
        using var dir = new TempDir();
        string file = dir.File("preferences.json");
        new PreferencesStore(file).SetString("story12", "kept");
        // Turns the saved store into the previous copy and frees its path for the folder made
        // next.
        System.IO.File.Move(file, file + ".bak", overwrite: true);
        // The folder has something in it, so it cannot be removed as if it were empty. The
        // temporary file's path is blocked by a folder as well.
        Directory.CreateDirectory(System.IO.Path.Combine(file, "inside"));
        Directory.CreateDirectory(file + ".tmp");

        var s = new PreferencesStore(file);
        Assert.Equal("kept", s.GetString("story12"));
        Assert.Contains(s.LoadProblems, p => p.Contains("was a folder"));
        // One folder was moved from the store's path and one from the temporary file's path.
        Assert.Equal(2, Directory.GetDirectories(dir.Path, "preferences.json*.unreadable-*").Length);
        // Saving must work again now that both paths are free, so no fault may be pending and a
        // new store must read the value.
        s.SetInt("chapter", 2);
        Assert.Null(s.PendingFault);
        Assert.Equal(2, new PreferencesStore(file).GetInt("chapter"));
    }
}

public class StaticEventTests
{
    private sealed class Raiser
    {
        public static event EventHandler<int>? OnChanged;
        public static event EventHandler? OnPing;
        /// <summary>
        /// The event is null without subscribers. Raise can still be called on it because it is an
        /// extension method, which takes the null as an argument.
        /// </summary>
        public void Change(int v) => OnChanged.Raise(this, v);
        public void Ping() => OnPing.Raise(this);
    }

    [Fact]
    public void RaiseWithoutSubscribersDoesNothingAndAFailingHandlerDoesNotStopTheOthers()
    {
        var r = new Raiser();
        r.Change(1);
        r.Ping();
        var got = new List<(object?, int)>();
        EventHandler<int> bad = (_, _) => throw new InvalidOperationException("handler fault");
        EventHandler<int> good = (s, v) => got.Add((s, v));
        // Handlers run in the order they were added, so the failing one goes first; the other is
        // reached only if the exception is contained.
        Raiser.OnChanged += bad;
        Raiser.OnChanged += good;
        try { r.Change(5); }
        finally { Raiser.OnChanged -= bad; Raiser.OnChanged -= good; }
        // Only the second change is recorded, with the raiser as sender, because nothing was
        // subscribed during the first.
        Assert.Equal(new[] { ((object?)r, 5) }, got);
    }
}
