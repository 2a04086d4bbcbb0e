/*
 * Runs a speech-dispatcher that is cut off from the user's own, and measures the sound it
 * produces. Start builds a temporary folder with configuration, an ALSA setup and a run folder,
 * launches the daemon on them and returns once its socket exists. A test then connects through
 * Address, lets something be spoken and calls MeasureAudio, which has sox analyse the raw file.
 * Dispose kills the daemon and deletes the folder, including the audio, so measuring has to come
 * first.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quillmoor.Testing;

/// <summary>
/// A private speech-dispatcher for a test: its own runtime folder, configuration and socket, with the
/// espeak-ng voice and the sound going to a raw file (ALSA's file device) instead of a sound card.
/// </summary>
public sealed class SpeechDispatcherSandbox : IDisposable
{
    private readonly Process process;

    public string Folder { get; }
    public string Socket => Path.Combine(Folder, "run", "speechd.sock");
    /// <summary>For <c>SPEECHD_ADDRESS</c> or the app's <c>speech.address</c>.</summary>
    public string Address => "unix_socket:" + Socket;
    /// <summary>What espeak-ng said: signed 16-bit mono at 22,050 samples a second.</summary>
    public string AudioFile => Path.Combine(Folder, "audio.raw");

    private SpeechDispatcherSandbox(string folder, Process p) { Folder = folder; process = p; }

    public static SpeechDispatcherSandbox Start()
    {
        string exe = "/usr/bin/speech-dispatcher";
        if (!File.Exists(exe)) throw new InvalidOperationException("speech-dispatcher is not installed (.ci/run installs speech-dispatcher and espeak-ng)");
        string folder = Path.Combine(Path.GetTempPath(), "qm-speechd-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var d in new[] { "run", "conf/modules", "log", "home" }) Directory.CreateDirectory(Path.Combine(folder, d));
        File.Copy("/etc/speech-dispatcher/modules/espeak-ng.conf", Path.Combine(folder, "conf/modules/espeak-ng.conf"));
        File.WriteAllText(Path.Combine(folder, "conf/speechd.conf"), """
            LogLevel 3
            AudioOutputMethod "alsa"
            AudioALSADevice "default"
            AddModule "espeak-ng" "sd_espeak-ng" "espeak-ng.conf"
            DefaultModule espeak-ng
            DefaultLanguage "en"
            """);
        // ALSA reads .asoundrc from the home folder. This one redefines the default device, the
        // one named in speechd.conf, to write its samples to audio.raw and pass them on to the
        // null device, so no sound card is needed. The path must match AudioFile.
        File.WriteAllText(Path.Combine(folder, "home/.asoundrc"),
            $"pcm.!default {{ type file slave.pcm \"null\" file \"{Path.Combine(folder, "audio.raw")}\" format \"raw\" }}\n");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // "-s" keeps the daemon in the foreground, so p is the daemon itself and its exit can be
        // noticed. The path after "-S" must match Socket, which the wait below checks.
        foreach (var a in new[] { "-s", "-t", "0", "-C", Path.Combine(folder, "conf"), "-S", Path.Combine(folder, "run", "speechd.sock"),
                     "-P", Path.Combine(folder, "run", "pid"), "-L", Path.Combine(folder, "log") })
            psi.ArgumentList.Add(a);
        // Points ALSA at the .asoundrc above; with the user's real home, the sound would go to
        // their own device.
        psi.Environment["HOME"] = Path.Combine(folder, "home");
        psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(folder, "run");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("speech-dispatcher did not start");
        // The empty handlers discard the output, but reading it keeps a full pipe from blocking
        // the daemon.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Made before the socket exists so that Dispose can kill the daemon and remove the folder
        // if the wait fails.
        var box = new SpeechDispatcherSandbox(folder, p);
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(box.Socket))
        {
            // Gives up at once when the daemon has exited, otherwise after 15 seconds.
            if (p.HasExited || DateTime.UtcNow > until) { box.Dispose(); throw new InvalidOperationException("speech-dispatcher made no socket"); }
            Thread.Sleep(50);
        }
        return box;
    }

    /// <summary>Seconds of sound in the audio file, and how many of them are louder than silence (sox).</summary>
    public (double Seconds, double Peak) MeasureAudio()
    {
        if (!File.Exists(AudioFile) || new FileInfo(AudioFile).Length == 0) return (0, 0);
        var psi = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Raw audio has no header, so the format must be spelled out. At 22,050 samples of two
        // bytes, 44,100 bytes are one second. "-n" writes no output file, and "stat" prints its
        // figures on standard error, which is why that stream is read.
        foreach (var a in new[] { "-t", "raw", "-r", "22050", "-e", "signed", "-b", "16", "-c", "1", AudioFile, "-n", "stat" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string stat = p.StandardError.ReadToEnd();
        p.WaitForExit();
        double Read(string label)
        {
            // Takes the number after the colon: "Length (seconds): 1.500000" gives 1.5. A missing
            // label gives 0.
            var line = stat.Split('\n').FirstOrDefault(l => l.StartsWith(label, StringComparison.Ordinal));
            return line == null ? 0 : double.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        // The second value is the largest sample amplitude as sox reports it, not a duration;
        // silence gives 0.
        return (Read("Length (seconds)"), Read("Maximum amplitude"));
    }

    public void Dispose()
    {
        // Waits up to five seconds after the kill so that the daemon has let go of its files
        // before the folder is deleted.
        try { if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); } } catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
