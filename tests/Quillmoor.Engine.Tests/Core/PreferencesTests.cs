using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests.Core;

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
        Assert.Equal(0, new PreferencesStore(file).GetInt("chapter"));
        Assert.False(System.IO.File.Exists(file + ".tmp"));
    }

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
        Log.Sink = (level, text) => { if (level == Log.Level.Error) lock (errors) errors.Add(text); };
        PreferencesStore s;
        try { s = new PreferencesStore(file); }
        finally { Log.Sink = old; }
        Assert.Empty(s.Keys);
        var aside = Directory.GetFiles(dir.Path, "preferences.json.unreadable-*");
        Assert.Single(aside);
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

public class StaticEventTests
{
    private sealed class Raiser
    {
        public static event EventHandler<int>? OnChanged;
        public static event EventHandler? OnPing;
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
        Raiser.OnChanged += bad;
        Raiser.OnChanged += good;
        try { r.Change(5); }
        finally { Raiser.OnChanged -= bad; Raiser.OnChanged -= good; }
        Assert.Equal(new[] { ((object?)r, 5) }, got);
    }
}
