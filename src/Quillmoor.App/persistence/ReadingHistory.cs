using Quillmoor.Platform;
using System.Globalization;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Services;

namespace Quillmoor.Persistence;

/// <summary>
/// When each book was last read on this device (the preference "lastRead": book id → Unix
/// milliseconds), so the library can list the books in progress, the most recent first.
/// </summary>
public static class ReadingHistory
{
    public const string KEY_LAST_READ = "lastRead";

    /// <summary>The clock the history stamps with (tests set it).</summary>
    private static readonly Scoped<Func<long>> now = new(() => () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    public static Func<long> Now { get => now.Value; set => now.Value = value; }

    /// <summary>Book id → when it was last read; an unreadable value counts as empty (and is logged).</summary>
    public static Dictionary<int, long> All()
    {
        string stored;
        try { stored = Preferences.GetString(KEY_LAST_READ, ""); }
        catch (InvalidOperationException) { return new(); }   // no preferences store open
        if (stored == "") return new();
        try
        {
            var raw = JsonSerializer.Deserialize<Dictionary<string, long>>(stored) ?? new();
            var map = new Dictionary<int, long>();
            foreach (var (k, v) in raw)
                if (int.TryParse(k, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) map[id] = v;
            return map;
        }
        catch (JsonException e)
        {
            CrashReportManager.LogTrivialError("ReadingHistory > load | unreadable, started again: " + e.Message);
            return new();
        }
    }

    /// <summary>Stamps the book as read now.</summary>
    public static void Touch(int bookId)
    {
        if (bookId < 0) return;
        var map = All();
        map[bookId] = Math.Max(Now(), map.Values.DefaultIfEmpty(0).Max() + 1);   // the latest always sorts first
        Write(map);
    }

    /// <summary>Forgets the book (a restart).</summary>
    public static void Forget(int bookId)
    {
        var map = All();
        if (map.Remove(bookId)) Write(map);
    }

    private static void Write(Dictionary<int, long> map)
    {
        try
        {
            Preferences.SetString(KEY_LAST_READ, JsonSerializer.Serialize(map.ToDictionary(p => p.Key.ToString(CultureInfo.InvariantCulture), p => p.Value)));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException) { CrashReportManager.LogException(e); }
    }
}
