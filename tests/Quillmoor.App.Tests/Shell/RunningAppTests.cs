/*
 * Tests how a request is handed to an app that is already running, by way of files in a folder
 * under the data directory. HandOff reports whether the request was taken within its time limit,
 * and Listen passes requests to a callback until its result is disposed. Both tests check what the
 * callback receives and that no file stays behind, each in its own temporary directory.
 */
using System.Collections.Concurrent;
using Quillmoor.Shell;

namespace Quillmoor.App.Tests.Shell;

public class RunningAppTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "qm-running-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// A folder that does not exist counts as empty, so the check also works when nothing has been
    /// created.
    /// </summary>
    private string[] LeftInFolder() => Directory.Exists(RunningApp.Folder(data)) ? Directory.GetFiles(RunningApp.Folder(data)) : [];

    [Fact]
    public void A_request_is_taken_once_by_the_running_app_and_an_unanswered_one_is_withdrawn()
    {
        // nobody listening: the sender is told, and nothing is left for a later app to carry out
        Assert.False(RunningApp.HandOff(data, new HandOffRequest(), TimeSpan.FromMilliseconds(300)));
        Assert.Empty(LeftInFolder());

        // The callback may run on another thread, so the test waits on a blocking collection
        // instead of reading a plain list.
        var taken = new BlockingCollection<HandOffRequest>();
        using (RunningApp.Listen(data, taken.Add))
        {
            string story = Path.Combine(data, "story.json");
            Assert.True(RunningApp.HandOff(data, new HandOffRequest(story, Watch: true), TimeSpan.FromSeconds(10)));
            Assert.True(RunningApp.HandOff(data, new HandOffRequest(), TimeSpan.FromSeconds(10)));
            Assert.True(taken.TryTake(out var first, 5000));
            Assert.Equal(new HandOffRequest(story, true), first);
            Assert.True(taken.TryTake(out var second, 5000));
            Assert.Equal(new HandOffRequest(), second);
            // This take must time out, which shows that neither request was delivered twice.
            Assert.False(taken.TryTake(out _, 300));
        }
        Assert.Empty(LeftInFolder());
    }

    [Fact]
    public void Waiting_requests_are_taken_at_start_and_stale_or_malformed_ones_are_dropped()
    {
        string folder = RunningApp.Folder(data);
        Directory.CreateDirectory(folder);
        void Put(string name, string json, TimeSpan age)
        {
            string f = Path.Combine(folder, name);
            File.WriteAllText(f, json);
            // Back-dating the write time stands in for waiting, so a five-minute-old file can be
            // tested at once.
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow - age);
        }
        string story = Path.Combine(data, "fresh.json");
        // The path goes through the serializer because the backslashes of a Windows path must be
        // escaped in JSON.
        Put("fresh.request", $"{{\"Open\":{System.Text.Json.JsonSerializer.Serialize(story)},\"Watch\":false}}", TimeSpan.Zero);
        Put("old.request", "{\"Open\":null,\"Watch\":false}", TimeSpan.FromMinutes(5));       // its app has gone
        Put("relative.request", "{\"Open\":\"story.json\",\"Watch\":false}", TimeSpan.Zero);
        Put("broken.request", "{\"Open\":", TimeSpan.Zero);
        Put("huge.request", "{\"Open\":null,\"x\":\"" + new string('x', 20_000) + "\"}", TimeSpan.Zero);
        Put("half.tmp", "{", TimeSpan.FromMinutes(5));                                        // a sender killed mid-write

        var taken = new ConcurrentQueue<HandOffRequest>();
        using (RunningApp.Listen(data, taken.Enqueue))
        {
            // There is no wait here: requests already in the folder must be handled, and the
            // rejected files deleted, before Listen returns.
            Assert.Equal([new HandOffRequest(story)], taken.ToArray());
            Assert.Empty(LeftInFolder());
        }
    }
}
