using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillmoor.Accounts;
using Quillmoor.Backend;
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Dev;

/// <summary>
/// <c>savesoak [--books N] [--size BYTES] [--rounds N] [app options]</c>: signs in with the reader
/// account remembered in the data folder (never prompting) and, round after round, saves every book's
/// story state and chapter through the cloud persisters, printing "committed N" after each whole round.
/// Each state holds its round and a digest of itself, so a reader of the cloud can tell a whole one from a torn one.
/// </summary>
public static class SaveSoakCommand
{
    private sealed class NoPrompt : ISignInPrompt
    {
        public Task<PlayerSession?> Ask(ISavedGames backend, string? email) => Task.FromResult<PlayerSession?>(null);
    }

    public static int Run(string[] args)
    {
        var rest = new List<string>(args);
        int books = TakeInt(rest, "--books", 3), size = TakeInt(rest, "--size", 64 * 1024), rounds = TakeInt(rest, "--rounds", int.MaxValue);
        var settings = AppSettings.Parse(rest.ToArray());
        AppSettings.Current = settings;
        Preferences.Open(settings.DataDir);
        using var host = new HeadlessHost();
        var client = new GameServicesClient(() => BackendPlatform.Instance.SavedGames ?? throw new InvalidOperationException("no reader accounts"), settings.DataDir, new NoPrompt());
        GameServices.Client = client;
        try
        {
            if (Wait(host, client.Authenticate(false)) != SignInStatus.Success)
            {
                Console.Error.WriteLine("savesoak: no reader account is signed in on this computer");
                return 1;
            }
            var story = new PlayServicesSPersist();
            var chapters = new PlayServicesCAPersist();
            if (!Wait(host, chapters.CommonInit(false)))
            {
                Console.Error.WriteLine("savesoak: the account has no chapter state");
                return 1;
            }
            TimeManager.SetStoryOpeningOrPriorSaveTime();
            string pad = new('x', Math.Max(0, size));
            for (int round = 1; round <= rounds; round++)
            {
                for (int book = 1; book <= books; book++)
                {
                    Wait(host, story.Persist(book, State(round, book, pad), true));
                    Wait(host, chapters.PersistChapter(book, round));
                }
                Console.WriteLine("committed " + round.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
            return 0;
        }
        finally
        {
            GameServices.Client = null;
            BackendPlatform.Close();
        }
    }

    /// <summary>A story state of a round: {"round":R,"book":B,"pad":"…","digest":"…"} where the digest covers the rest.</summary>
    public static string State(int round, int book, string pad)
    {
        string body = $"\"round\":{round},\"book\":{book},\"pad\":\"{pad}\"";
        return "{" + body + ",\"digest\":\"" + Digest(body) + "\"}";
    }

    public static string Digest(string body) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body)));

    private static T Wait<T>(HeadlessHost host, Task<T> task)
    {
        while (!task.IsCompleted) { host.Step(); Thread.Sleep(1); }
        host.Step();
        return task.IsCompletedSuccessfully ? task.Completed() : default!;
    }

    private static int TakeInt(List<string> rest, string name, int fallback)
    {
        int i = rest.IndexOf(name);
        if (i < 0 || i + 1 >= rest.Count) return fallback;
        int v = int.Parse(rest[i + 1], CultureInfo.InvariantCulture);
        rest.RemoveRange(i, 2);
        return v;
    }
}
