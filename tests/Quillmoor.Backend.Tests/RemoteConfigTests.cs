/*
 * Exercises remote config against a JSON file on disk that plays the server's part. Each test
 * writes the file through TempBackend, opens a backend over it and reads results through
 * RemoteConfig. Values pass through two stages: a fetch or a live file change brings them in, and
 * ActivateAsync makes them visible to GetValue. The listener tests leave watching at its default
 * and rewrite the file after subscribing, while the others pass watch: false and rely on
 * FetchAsync alone.
 */
using Quillmoor.Backend;

namespace Quillmoor.Backend.Tests;

public class RemoteConfigTests
{
    [Fact]
    public async Task FetchActivateAndTypedReadsSurviveARestart()
    {
        using var t = new TempBackend();
        t.WriteConfig("""{"news_text":"Hello <b>all</b>","addressable_redownload":2,"flag":true,"blocks_codes":{"a":[1,2]}}""");
        var b = t.Open(watch: false);
        Assert.Equal("", b.RemoteConfig.GetValue("news_text").StringValue);
        await b.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.Equal("", b.RemoteConfig.GetValue("news_text").StringValue);
        Assert.True(await b.RemoteConfig.ActivateAsync());
        // Nothing was fetched since the first activation, so there is nothing new to apply and the
        // result is false.
        Assert.False(await b.RemoteConfig.ActivateAsync());

        // The server file is emptied and the second backend never fetches, so the values read
        // below must come from what the first activation stored.
        t.WriteConfig("{}");
        var v = t.Open(watch: false).RemoteConfig;
        Assert.Equal("Hello <b>all</b>", v.GetValue("news_text").StringValue);
        Assert.Equal(2.0, v.GetValue("addressable_redownload").DoubleValue);
        Assert.True(v.GetValue("flag").BooleanValue);
        Assert.Equal("""{"a":[1,2]}""", v.GetValue("blocks_codes").StringValue);
        var missing = v.GetValue("missing");
        Assert.Equal(ValueSource.StaticValue, missing.Source);
        Assert.Equal(("", false, 0.0), (missing.StringValue, missing.BooleanValue, missing.DoubleValue));
        // Text that is no number throws, unlike a missing key, which reads as 0.0.
        Assert.Throws<FormatException>(() => v.GetValue("news_text").DoubleValue);
    }

    /// <summary>
    /// The first text is not JSON at all; the second parses, but its root is an array instead of an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public async Task AMalformedServerFileFailsTheFetch(string text)
    {
        using var t = new TempBackend();
        t.WriteConfig(text);
        var e = await TaskAssert.Faults(t.Open(watch: false).RemoteConfig.FetchAsync(TimeSpan.Zero));
        Assert.Equal(BackendErrorCode.ServerError, e.Code);
    }

    [Fact]
    public async Task ALiveChangeOfTheFileReportsTheChangedKeys()
    {
        using var t = new TempBackend();
        t.WriteConfig("""{"maintenance_mode":"","news_text":"a","same":"1"}""");
        var b = t.Open();
        await b.RemoteConfig.FetchAsync(TimeSpan.Zero);
        await b.RemoteConfig.ActivateAsync();
        // Asynchronous continuations keep the rest of the test from running inside the listener's
        // callback.
        var got = new TaskCompletionSource<ConfigUpdateEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        b.RemoteConfig.AddConfigUpdateListener((_, e) => got.TrySetResult(e));

        t.WriteConfig("""{"maintenance_mode":"{\"a\":true}","same":"1","added":"x"}""");
        var update = await got.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(RemoteConfigError.None, update.Error);
        // One key is new, one changed and one was removed; "same" kept its value and is left out.
        // The expected order is alphabetical.
        Assert.Equal(new[] { "added", "maintenance_mode", "news_text" }, update.UpdatedKeys);
        Assert.Equal("", b.RemoteConfig.GetValue("maintenance_mode").StringValue);
        await b.RemoteConfig.ActivateAsync();
        Assert.Equal("{\"a\":true}", b.RemoteConfig.GetValue("maintenance_mode").StringValue);
        // The key is gone from the new file, so activation drops the old "a" instead of merging it
        // in.
        Assert.Equal("", b.RemoteConfig.GetValue("news_text").StringValue);
    }

    [Fact]
    public async Task ASecondChangeBeforeActivationReportsOnlyWhatChangedSinceTheFirst()
    {
        using var t = new TempBackend();
        t.WriteConfig("""{"a":"1","b":"1"}""");
        var b = t.Open();
        await b.RemoteConfig.FetchAsync(TimeSpan.Zero);
        await b.RemoteConfig.ActivateAsync();
        var updates = new System.Collections.Concurrent.BlockingCollection<ConfigUpdateEventArgs>();
        b.RemoteConfig.AddConfigUpdateListener((_, e) => updates.Add(e));

        t.WriteConfig("""{"a":"2","b":"1"}""");
        // Taking the first update before the next write keeps the two changes from being seen as
        // one.
        Assert.True(updates.TryTake(out var first, 10_000));
        Assert.Equal(new[] { "a" }, first!.UpdatedKeys);
        t.WriteConfig("""{"a":"2","b":"2"}""");
        Assert.True(updates.TryTake(out var second, 10_000));
        // The activated config still has a=1 and b=1, so comparing with it would give both keys.
        // Comparing with the version already reported, a=2 and b=1, gives only b.
        Assert.Equal(new[] { "b" }, second!.UpdatedKeys);
    }

    [Fact]
    public async Task InjectedUpdateFaultIsReportedAsAnError()
    {
        using var t = new TempBackend();
        t.WriteConfig("{}");
        t.Faults.Load("config.update=fault");
        var b = t.Open();
        var got = new TaskCompletionSource<ConfigUpdateEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        b.RemoteConfig.AddConfigUpdateListener((_, e) => got.TrySetResult(e));
        t.WriteConfig("""{"k":"v"}""");
        Assert.Equal(RemoteConfigError.ConfigUpdateStreamError, (await got.Task.WaitAsync(TimeSpan.FromSeconds(10))).Error);
    }
}
