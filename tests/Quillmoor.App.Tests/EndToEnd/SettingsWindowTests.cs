using System.Text.Json;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The reading settings in the real window: chosen from the menu, kept across a restart.</summary>
[Collection(WindowCollection.Name)]
public class SettingsWindowTests
{
    private const string OpenSettings = """
        wait-for "in the library" 30
        wait-for About
        wait 0.2
        key S
        wait-for "Reading settings"
        wait 0.3
        """;

    [Fact]
    public void Palette_and_text_size_chosen_in_the_menu_survive_a_restart()
    {
        string data = Path.Combine(Path.GetTempPath(), "quillmoor-e2e-settings-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            var first = AppProcess.Run(OpenSettings + "\n" + """
                tap-text Dark
                wait 0.3
                screenshot dark.png
                tap-text Sepia
                drag 450 1296 1000 1296 0.6
                wait 0.5
                screenshot sepia.png
                dump before.json
                quit
                """, dataDir: data);
            Assert.True(first.ExitCode == 0, first.ToString());
            var (_, _, colours) = Screenshot.Inspect(first.File("sepia.png"));
            Assert.True(colours > 50, $"the screenshot has only {colours} colours");

            using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json"))))
            {
                var root = prefs.RootElement;
                Assert.Equal("SEPIA", root.GetProperty("colorStyle").GetProperty("s").GetString());
                Assert.Equal(70, root.GetProperty("fontSize").GetProperty("i").GetInt32());
                Assert.Equal(14, root.GetProperty("sliderFontValue").GetProperty("i").GetInt32());
            }

            var second = AppProcess.Run(OpenSettings + "\n" + """
                dump after.json
                tap-text Pale
                wait 0.3
                dump pale.json
                quit
                """, dataDir: data);
            Assert.True(second.ExitCode == 0, second.ToString());

            var before = Dump.Load(first.File("before.json"));
            var after = Dump.Load(second.File("after.json"));
            // the selected palette's ring and the slider's handle come back where they were
            Assert.NotNull(after.AtPath("/SEPIAToggle/On"));
            Assert.Null(after.AtPath("/PALEToggle/On"));
            Assert.Equal(before.AtPath("/FillArea/Handle")!.X, after.AtPath("/FillArea/Handle")!.X, 1);
            Assert.NotNull(Dump.Load(second.File("pale.json")).AtPath("/PALEToggle/On"));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
