/*
 * Checks how the reduced-motion setting is found, at three levels. The first feeds text straight
 * to the GTK settings parser, the second writes real configuration files to a temporary folder and
 * asks the Linux lookup about them, and the third swaps the reader to test the background read.
 * The last one changes static state, so it has to put that back.
 */
using Quillmoor.Engine.Services;

namespace Quillmoor.Engine.Tests.Core;

/// <summary>Reading whether the system asks for reduced motion.</summary>
public class SystemMotionTests
{
    /// <summary>
    /// There are three outcomes: true when animations are off, false when they are on, and null
    /// when the text does not say, so that silence can be told from a clear no. Spaces around the
    /// equals sign do not matter.
    /// </summary>
    [Theory]
    [InlineData("[Settings]\ngtk-enable-animations=0\n", true)]
    [InlineData("[Settings]\ngtk-theme-name=Adwaita\ngtk-enable-animations = false\n", true)]
    [InlineData("[Settings]\ngtk-enable-animations=1\n", false)]
    [InlineData("[Settings]\ngtk-enable-animations=true\n", false)]
    [InlineData("[Settings]\n# gtk-enable-animations=0\n", null)]       // a comment sets nothing
    [InlineData("[Other]\ngtk-enable-animations=0\n", null)]             // nor another section
    [InlineData("[Settings]\ngtk-enable-animations=maybe\n", null)]
    [InlineData("", null)]
    public void A_gtk_settings_file_asks_when_its_animations_are_off(string ini, bool? asks) =>
        Assert.Equal(asks, SystemMotion.GtkIniAsks(ini));

    /// <summary>
    /// A null argument leaves that file out altogether, which stands for a desktop without the
    /// setting. The caller deletes the folder.
    /// </summary>
    private static string ConfigFolder(string? gtkIni, string? keyfile)
    {
        string dir = Directory.CreateTempSubdirectory("quillmoor-motion-").FullName;
        if (gtkIni != null)
        {
            Directory.CreateDirectory(Path.Combine(dir, "gtk-3.0"));
            File.WriteAllText(Path.Combine(dir, "gtk-3.0", "settings.ini"), gtkIni);
        }
        if (keyfile != null)
        {
            Directory.CreateDirectory(Path.Combine(dir, "glib-2.0", "settings"));
            File.WriteAllText(Path.Combine(dir, "glib-2.0", "settings", "keyfile"), keyfile);
        }
        return dir;
    }

    /// <summary>
    /// The last row sets the two sources against each other: GTK's off wins over the desktop's on,
    /// so one source is enough to ask.
    /// </summary>
    public static TheoryData<string?, string?, bool> Desktops => new()
    {
        // GTK's settings.ini, the desktop's own settings (gsettings' key file), what the system asks
        { null, null, false },
        { "[Settings]\ngtk-enable-animations=0\n", null, true },
        { "[Settings]\ngtk-enable-animations=1\n", null, false },
        { null, "[org/gnome/desktop/interface]\nenable-animations=false\n", true },
        { null, "[org/gnome/desktop/interface]\nenable-animations=true\n", false },
        { "[Settings]\ngtk-enable-animations=0\n", "[org/gnome/desktop/interface]\nenable-animations=true\n", true },
    };

    // gsettings comes with the desktop's libraries (.ci/run installs it)
    [Theory]
    [MemberData(nameof(Desktops))]
    public void On_linux_either_the_desktop_setting_or_gtk_turning_animations_off_asks(string? gtkIni, string? keyfile, bool asks)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = ConfigFolder(gtkIni, keyfile);
        try
        {
            // The variables go in as an argument, so the test process keeps its own environment.
            // The keyfile backend makes gsettings read the file written under this folder.
            var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = dir, ["GSETTINGS_BACKEND"] = "keyfile" };
            Assert.Equal(asks, SystemMotion.LinuxAsks(env));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task The_answer_is_read_once_in_the_background_through_the_seam()
    {
        var reader = SystemMotion.Reader;
        int reads = 0;
        try
        {
            SystemMotion.Reader = () => { reads++; return true; };
            await SystemMotion.Start().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal((1, true), (reads, SystemMotion.Reduced));
            // a reader that fails leaves the last answer standing
            SystemMotion.Reader = () => throw new IOException("no settings");
            // The failure must not come out of the awaited task, and Reduced keeps the true from
            // the read before.
            await SystemMotion.Start().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(SystemMotion.Reduced);
        }
        finally
        {
            SystemMotion.Reader = reader;
            SystemMotion.Set(false);
        }
    }
}
