using Quillmoor.App.Tests.Services;
using Quillmoor.Testing;
using static Quillmoor.App.Tests.EndToEnd.ServerReadingWindowTests;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>Two computers signed in to one account on a Quillmoor server, reading one book at once.</summary>
[Collection(WindowLane.E)]
public class ServerTwoComputersWindowTests
{
    // the first passage of chapter 2 with choices
    private const string CHAPTER2_CHOICES = "Somebody in first class is shouting";

    private static string Keys(string key, int n, double wait) => string.Concat(Enumerable.Repeat($"key {key}\nwait {wait}\n", n));

    [Fact]
    public async Task OneReadsPastAChapterEndWhileTheOtherReadsSlowlyInTheChapterBeforeAndBothReopenInTheLaterChapter()
    {
        using var pg = new PgCluster();
        await using var server = await StartServer(pg);
        using var page = new LocalPage(200, "<html><head><title>Example Domain</title></head></html>");
        string[] args = ["read", "--book", "12", .. ServerSettings(server, page)];
        string a = Computer(), b = Computer();

        // B reads chapter 1 slowly: a save at "Ask Yusup" before A's chapter end, the next one after it;
        // its keys (Space, 3) cannot take the two choices of chapter 2's opening
        var runB = Task.Run(() => AppProcess.Run(SignIn + Keys("Space", 8, 2.5) + """
            wait-for "Ask Yusup who had a key" 5
            key 3
            wait 20
            key 2
            wait 2

            """ + Keys("Space", 9, 2.5) + Keys("3", 2, 1.5) + "wait 3\ndump after.json\nquit\n", args, TimeSpan.FromSeconds(180), b));
        await Task.Delay(TimeSpan.FromSeconds(15));
        // A reads on quickly past chapter 1's end to the first choices of chapter 2
        var runA = AppProcess.Run(SignIn + Keys("Space", 10, 0.4) + """
            wait-for "Ask Yusup who had a key" 5
            key 3
            wait-for "Believe him" 5
            key 1
            wait 0.6

            """ + Keys("Space", 7, 0.4) + """
            wait-for "Write down every word" 5
            key 1
            wait 0.6
            key Space
            wait 0.6
            key Space
            wait-for "Then the engine whistles" 5
            wait 0.5
            key Space
            wait-for "very quietly, to laugh" 5
            wait 0.5
            key Space
            wait-for "End of the chapter" 20
            wait 0.5
            key Enter
            wait-for "The tunnel at Kessel" 20
            wait 0.5

            """ + Keys("Space", 5, 0.6) + $"""
            wait-for "{CHAPTER2_CHOICES}" 5
            wait 3
            dump ahead.json
            quit

            """, args, TimeSpan.FromSeconds(150), a);
        Assert.True(runA.ExitCode == 0, runA.ToString());
        var resultB = await runB;
        Assert.True(resultB.ExitCode == 0, resultB.ToString());
        var ahead = Dump.Load(runA.File("ahead.json"));
        Assert.StartsWith(CHAPTER2_CHOICES, Shown(ahead));
        Assert.Equal(Shown(ahead), Shown(Dump.Load(resultB.File("after.json"))));

        foreach (var (name, data) in new[] { ("A", a), ("B", b) })
        {
            var again = AppProcess.Run("wait-for Library 40\nwait 3\ndump again.json\nquit\n", args, TimeSpan.FromSeconds(90), data);
            Assert.True(again.ExitCode == 0, again.ToString());
            var d = Dump.Load(again.File("again.json"));
            Assert.Null(d.WithText("Issues with Data Progress"));
            Assert.True(Shown(ahead) == Shown(d), $"{name} reopens at \"{Shown(d)}\", not in chapter 2 where A read to: \"{Shown(ahead)}\"");
        }
    }
}
