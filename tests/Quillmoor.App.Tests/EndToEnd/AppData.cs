using System.Globalization;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Persistence;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>User data folders written before the app starts.</summary>
public static class AppData
{
    /// <summary>A fresh data folder holding the chapters reached (book id → chapter), and no review prompt due.</summary>
    public static string WithProgress(IReadOnlyDictionary<int, int> chapters, string? data = null)
    {
        data ??= AppProcess.NewFolder("quillmoor-e2e-data-");
        var store = new PreferencesStore(Path.Combine(data, "preferences.json"));
        // the review prompt comes later than this run
        store.SetString(Quillmoor.Services.AppReviewManager.REVIEW_TIMER_KEY, long.MaxValue.ToString(CultureInfo.InvariantCulture));
        store.SetString(IChapArtStatePersist.KEY_CHAPTER, JsonSerializer.Serialize(chapters.ToDictionary(p => p.Key.ToString(CultureInfo.InvariantCulture), p => p.Value)));
        return data;
    }
}
