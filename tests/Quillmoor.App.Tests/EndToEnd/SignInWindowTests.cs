/*
 * Takes the app through its sign-in prompt, starting from a data folder that AccountData prepares
 * inside the test process: preferences plus an account in the embedded backend, but no session
 * file. A scripted app process then opens that folder, and the tests read its dumps, screenshots,
 * output and stored files. They cover a wrong and a right password, a silent second start, a
 * damaged database, cancelling, and the prompt's look in two window shapes. The test process has
 * to close its backend and clear the SQLite pools before the app opens the database or a test
 * rewrites its bytes.
 */
using System.Globalization;
using Quillmoor.Accounts;
using Quillmoor.App.Tests.Services;
using Quillmoor.Backend;
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Shell;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The real app in a window with a reader account stored as the way in: the sign-in prompt at start-up.</summary>
[Collection(WindowLane.D)]
public class SignInWindowTests : IDisposable
{
    private const string Email = "reader@example.org", Password = "Secret-pass-42";
    private readonly LocalNtpServer ntp = LocalNtpServer.At(DateTime.UtcNow);
    private readonly LocalPage page = new(200, "<html><head><title>Example Domain</title></head></html>");

    private string[] Local() => new[]
    {
        "--set", "ntp.hosts=" + ntp.Host, "--set", "connectivity.page=" + page.Url, "--set", "connectivity.marker=Example Domain",
    };

    /// <summary>A data folder whose reader signed in with a reader account before, on a computer that no longer holds the session.</summary>
    private static string AccountData(string palette = "PALE")
    {
        string data = AppProcess.NewFolder("quillmoor-e2e-account-");
        var store = new PreferencesStore(Path.Combine(data, "preferences.json"));
        store.SetString(Quillmoor.Services.AppReviewManager.REVIEW_TIMER_KEY, long.MaxValue.ToString(CultureInfo.InvariantCulture));
        store.SetString(AuthManager.PROVIDER_PREF_KEY, PersistersManager.PlatformProviderId);
        store.SetString(Quillmoor.Catalogue.GameAssets.KEY_COLOR_STYLE, palette);
        // The using block closes the backend before the app process opens the same folder, and
        // blocking on the task keeps this helper callable from tests that are not async.
        using (var b = EmbeddedBackend.Open(new BackendOptions { Folder = Path.Combine(data, BackendPlatform.FolderName), WatchRemoteConfig = false }))
            b.GameServices.CreateAccountAsync(Email, Password).GetAwaiter().GetResult();
        // Microsoft.Data.Sqlite keeps disposed connections open in a pool; clearing it releases
        // the database file for the next process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return data;
    }

    private static string SessionFile(string data) => Path.Combine(data, GameServicesClient.FOLDER, GameServicesClient.SESSION_FILE);

    [Fact]
    public void TheReaderTypesIntoThePromptSignsInAndIsRememberedNextTime()
    {
        string data = AccountData();
        // The second attempt types only the password, so it succeeds only if the focus is still in
        // the password field and the wrong text no longer counts.
        var r = AppProcess.Run($"""
            wait-for "{SignInPrompt.TITLE}" 40
            type {Email}
            key Tab
            type not-the-password
            key Enter
            wait-for "is wrong" 15
            dump wrong.json
            type {Password}
            key Enter
            wait-for "Featured" 40
            quit
            """, Local(), dataDir: data);
        Assert.True(r.ExitCode == 0, r.ToString());

        var wrong = Dump.Load(r.File("wrong.json"));
        Assert.NotNull(wrong.Exactly(SignInPrompt.WRONG));
        Assert.NotNull(wrong.WithText(Email));
        // What was typed as a password must not appear as readable text in the dump.
        Assert.DoesNotContain(wrong, i => i.Text != null && i.Text.Contains("not-the-password", StringComparison.Ordinal));
        // The second run types nothing, so it depends on this file to get past the prompt.
        Assert.True(File.Exists(SessionFile(data)));

        // the next start signs in silently with the remembered session
        var again = AppProcess.Run("""
            wait-for "Featured" 40
            dump home.json
            quit
            """, Local(), dataDir: data);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Null(Dump.Load(again.File("home.json")).WithText(SignInPrompt.TITLE));
        Assert.DoesNotContain(SignInPrompt.TITLE, again.Stdout + again.Stderr);

        // script.txt is left out because it holds the password the script types. Latin1 maps each
        // byte to one character, so binary files such as the database can be searched for the
        // plain password too.
        foreach (var file in Directory.GetFiles(data, "*", SearchOption.AllDirectories).Concat(Directory.GetFiles(r.Folder).Where(f => !f.EndsWith("script.txt", StringComparison.Ordinal))))
            Assert.DoesNotContain(Password, File.ReadAllText(file, System.Text.Encoding.Latin1));
        Assert.DoesNotContain(Password, r.Stdout + r.Stderr + again.Stdout + again.Stderr);
    }

    [Fact]
    public async Task A_damaged_backend_database_keeps_the_reader_signed_in_with_the_saved_games()
    {
        string data = AccountData();
        var first = AppProcess.Run($"""
            wait-for "{SignInPrompt.TITLE}" 40
            type {Email}
            key Tab
            type {Password}
            key Enter
            wait-for "Featured" 40
            quit
            """, Local(), dataDir: data);
        Assert.True(first.ExitCode == 0, first.ToString());
        // The token exists only because the first run signed in; the saved game below is committed
        // under it.
        string token = GameServicesClient.ReadRememberedToken(data)!;
        string folder = Path.Combine(data, BackendPlatform.FolderName);
        using (var b = EmbeddedBackend.Open(new BackendOptions { Folder = folder, WatchRemoteConfig = false }))
        {
            // The save goes in before the log entries, so that the pages they add at the end, and
            // not the save's own, take the damage.
            await b.GameServices.CommitSavedGameAsync(token, "story12", 0, 60_000, System.Text.Encoding.UTF8.GetBytes("{\"kept\":12}"));
            // the crash log fills the last pages of the file, where the damage goes
            for (int i = 0; i < 400; i++) b.Crashes.Log(new string((char)('a' + i % 26), 400));
        }
        // No pooled handle of this process may hold the database while its bytes are read and
        // replaced.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        string db = Path.Combine(folder, "backend.db");
        var bytes = File.ReadAllBytes(db);
        // Zeroes 8,192 bytes from 20,480 before the end, leaving the last 12,288 as they were. The
        // log's 400 messages of 400 characters come to 160,000 characters, far more than that
        // stretch.
        Array.Clear(bytes, bytes.Length - 20_480, 8192);
        File.WriteAllBytes(db, bytes);

        var again = AppProcess.Run("""
            wait-for "Featured" 40
            dump home.json
            quit
            """, Local(), dataDir: data);
        Assert.True(again.ExitCode == 0, again.ToString());
        // Shows that the damage was noticed; without this check the test would also pass if the
        // zeroed bytes were never read.
        Assert.Contains("rebuilt", again.Stderr);
        Assert.Null(Dump.Load(again.File("home.json")).WithText(SignInPrompt.TITLE));
        // A separate command reads the saves after the app has quit, so this checks what the
        // rebuilt database holds on disk.
        var saves = AppProcess.Command(["backend", "saves", "--data", data]);
        Assert.True(saves.ExitCode == 0, saves.ToString());
        Assert.Contains(Email, saves.Stdout);
        Assert.Contains("\"name\":\"story12\"", saves.Stdout);
    }

    [Fact]
    public void EscapeCancelsThePromptAndTheStartOffersAnotherTryOrExit()
    {
        string data = AccountData();
        // Escape is pressed twice to follow both choices: "Sign in" leads back to the prompt and
        // "Exit" closes the app. There is no quit, so late.json appears only if the app outlives
        // the last wait.
        var r = AppProcess.Run($"""
            wait-for "{SignInPrompt.TITLE}" 40
            key Escape
            wait-for "{GameInitManager.SIGN_IN_AGAIN_TITLE}" 10
            dump again.json
            tap-text "Sign in"
            wait-for "{SignInPrompt.TITLE}" 10
            dump prompt.json
            key Escape
            wait-for "{GameInitManager.SIGN_IN_AGAIN_TITLE}" 10
            tap-text "Exit"
            wait 10
            dump late.json
            """, Local(), dataDir: data);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.False(File.Exists(r.File("late.json")), "the app did not close when Exit was tapped");
        var again = Dump.Load(r.File("again.json"));
        Assert.Null(again.WithText(SignInPrompt.TITLE));
        Assert.NotNull(again.Exactly(GameInitManager.SIGN_IN_AGAIN_MESSAGE));
        Assert.NotNull(Dump.Load(r.File("prompt.json")).AtPath("SignInCanvas/Prompt/EmailRow/Email"));
        Assert.False(File.Exists(SessionFile(data)));
        Assert.DoesNotContain("home scene requested", r.Stderr);
    }

    [Theory]
    [InlineData("PALE")]
    [InlineData("DARK")]
    [InlineData("SEPIA")]
    public void ThePromptWearsTheReadersPaletteInATallAndAWideWindow(string palette)
    {
        string data = AccountData(palette);
        // One process is shot at its opening size and again after the resize, so the wide shot
        // also tests that an open prompt lays itself out anew.
        var r = AppProcess.Run($"""
            wait-for "{SignInPrompt.TITLE}" 40
            wait 0.4
            screenshot tall.png
            dump tall.json
            resize 1280 800
            wait 0.6
            screenshot wide.png
            dump wide.json
            quit
            """, Local(), dataDir: data);
        Assert.True(r.ExitCode == 0, r.ToString());
        // QUILLMOOR_KEEP_SHOTS=DIR keeps the screenshots for a person to look at
        string keep = Environment.GetEnvironmentVariable("QUILLMOOR_KEEP_SHOTS") ?? "";
        // DARK gives signin-dark-tall.png and signin-dark-wide.png. The folder must exist already,
        // and earlier shots of the same name are overwritten.
        if (keep != "")
            foreach (var shot in new[] { "tall", "wide" })
                File.Copy(r.File(shot + ".png"), Path.Combine(keep, $"signin-{palette.ToLowerInvariant()}-{shot}.png"), true);
        // PALE takes the default arm, so a palette added to the test's data needs an arm here or
        // it is compared with PALE's colour.
        var bg = palette switch { "DARK" => (21, 23, 28), "SEPIA" => (241, 227, 200), _ => (247, 243, 234) };
        foreach (var shot in new[] { "tall", "wide" })
        {
            var d = Dump.Load(r.File(shot + ".json"));
            var card = d.AtPath("SignInCanvas/Prompt")!;
            foreach (var name in new[] { "Title", "Email", "Password", "Primary", "Secondary", "Cancel" })
            {
                // The items sit at different depths, so three paths are tried in turn: for Email
                // these are /Email, /EmailRow/Email and /Email/Text.
                var item = d.AtPath("/" + name) ?? d.AtPath("/" + name + "Row/" + name) ?? d.AtPath("/" + name + "/Text");
                Assert.True(item != null, $"{shot}: no {name}");
                // The right and bottom edges get half a unit of tolerance; the left and top edges
                // get none.
                Assert.True(item!.X >= card.X && item.X + item.Width <= card.X + card.Width + 0.5f && item.Y >= card.Y && item.Y + item.Height <= card.Y + card.Height + 0.5f,
                    $"{shot}: {name} at {item} lies outside the card {card}");
            }
            // The point is 20 units inside the card's left edge at half its height and must show
            // bare background; content moved there would fail the check. Each channel may differ
            // by 3, so DARK's red of 21 passes from 18 to 24.
            var c = ColourAtUnits(r.File(shot + ".png"), card.X + 20, card.Y + card.Height / 2);
            Assert.True(Math.Abs(c.R - bg.Item1) <= 3 && Math.Abs(c.G - bg.Item2) <= 3 && Math.Abs(c.B - bg.Item3) <= 3,
                $"{shot}: the card is {c}, not the {palette} background {bg}");
        }
    }

    /// <summary>The colour at a point in layout units of any window (the layout covers the window at the root canvas's scale).</summary>
    private static (int R, int G, int B) ColourAtUnits(string file, float x, float y)
    {
        // The image lives in native memory that the garbage collector does not free, hence the
        // unload in finally.
        var img = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            // Turns layout units into pixels: at a scale of 1.5, an x of 101 becomes 151.5 and
            // reads pixel 151.
            float scale = Quillmoor.Engine.Ui.Canvas.ScaleFor(img.Width, img.Height);
            var c = Raylib_cs.Raylib.GetImageColor(img, (int)(x * scale), (int)(y * scale));
            return (c.R, c.G, c.B);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        ntp.Dispose();
        page.Dispose();
    }
}
