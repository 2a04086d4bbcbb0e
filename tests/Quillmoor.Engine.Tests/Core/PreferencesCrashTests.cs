/*
 * Checks that a preference store outlives a sudden kill of the process writing it. The test starts
 * its own assembly as a child that runs WriterMain, waits for "ready", sleeps for a random moment
 * and kills it, then CheckStore loads the file. The same file serves all 25 rounds, so each writer
 * also continues from what the last kill left.
 */
using System.Diagnostics;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests.Core;

/// <summary>A child writes preferences in a tight loop and is killed at random moments.</summary>
public class PreferencesCrashTests
{
    private const int Keys = 8;

    // Every value a writer stores can be checked on its own: its key's number and its counter agree.
    private static string Text(int i) => $"v{i}:" + new string((char)('a' + i % 26), i % 700);

    /// <summary>
    /// Loops until killed, continuing from the saved counter. The integer stored under key k is i *
    /// 8 + k, so its remainder by 8 gives k back: i = 10 and k = 2 store 82, and 82 % 8 is 2.
    /// </summary>
    internal static int WriterMain(string file)
    {
        var store = new PreferencesStore(file);
        int i = store.GetInt("counter", 0);
        for (int round = 0; ; round++)
        {
            for (int k = 0; k < Keys; k++, i++)
            {
                store.SetInt("i" + k, i * Keys + k);
                store.SetFloat("f" + k, k + 0.5f);
                store.SetString("s" + k, Text(i));
            }
            store.SetInt("counter", i);
            // Announced only after a full round, so that all the keys exist before the parent may
            // kill the process and CheckStore can demand them.
            if (round == 0) { Console.WriteLine("ready"); Console.Out.Flush(); }
        }
    }

    private static void CheckStore(string file, int kill)
    {
        var s = new PreferencesStore(file);
        for (int k = 0; k < Keys; k++)
        {
            Assert.True(s.HasKey("i" + k) && s.HasKey("s" + k) && s.HasKey("f" + k), $"kill {kill}: key {k} lost");
            int iv = s.GetInt("i" + k, -1);
            Assert.True(iv >= 0 && iv % Keys == k, $"kill {kill}: i{k} = {iv}");
            Assert.Equal(k + 0.5f, s.GetFloat("f" + k, -1));
            string sv = s.GetString("s" + k);
            int colon = sv.IndexOf(':');
            // Rebuilds the whole text from the number it carries, so a cut or mixed value fails
            // even when its start looks right.
            Assert.True(colon > 1 && int.TryParse(sv[1..colon], out int n) && sv == Text(n), $"kill {kill}: s{k} = '{sv[..Math.Min(sv.Length, 20)]}'");
        }
    }

    [Fact]
    public async Task AStoreKilledMidWriteAlwaysLoadsWithWrittenValues()
    {
        using var dir = new TempDir();
        string file = dir.File("preferences.json");
        string self = typeof(PreferencesCrashTests).Assembly.Location;
        var rng = new Random(20261223);
        const int kills = 25;
        for (int kill = 0; kill < kills; kill++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("prefs-writer");
            psi.ArgumentList.Add(file);
            using var p = Process.Start(psi)!;
            try
            {
                var ready = p.StandardOutput.ReadLineAsync();
                Assert.Equal("ready", await ready.WaitAsync(TimeSpan.FromSeconds(60)));
                Thread.Sleep(rng.Next(0, 40));   // a random moment in the write loop
            }
            finally
            {
                // Runs even when "ready" never came, so no writer is left behind. Waiting for the
                // exit ensures that nothing writes to the file while it is checked.
                p.Kill();
                Assert.True(p.WaitForExit(60_000), "the writer did not die");
            }
            CheckStore(file, kill);
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.unreadable-*"));
    }
}
