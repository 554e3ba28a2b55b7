using Raylib_cs;
using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// A short rising two-note chime, drawn in code and played through the audio device. The device is opened
/// only while the chime sounds, on a thread of its own: an open device keeps a mixing thread busy, and opening
/// one can take a while or never finish on a desktop with broken audio.
/// </summary>
public sealed class PaymentChime
{
    private const int SampleRate = 44100;
    private static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(3);

    private readonly Log _log;
    private readonly short[] _samples = Compose();
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);
    private long _startedAt;
    private int _sounding;
    private volatile bool _off;

    public PaymentChime(Log log) { _log = log; }

    private TimeSpan Length => TimeSpan.FromSeconds(_samples.Length / (double)SampleRate);

    /// <summary>Starts the chime and returns at once; one already sounding is not doubled.</summary>
    public void Play()
    {
        if (_off) return;
        if (Interlocked.Exchange(ref _sounding, 1) == 1)
        {
            // Still busy well past a chime's length: the device never opened, and no chime will come.
            if (Environment.TickCount64 - Interlocked.Read(ref _startedAt) > (OpenLimit + Length).TotalMilliseconds)
                TellOnce("hung", "No chime for payments: the audio device did not open in time.");
            return;
        }
        Interlocked.Exchange(ref _startedAt, Environment.TickCount64);
        new Thread(Sound) { IsBackground = true, Name = "payment chime" }.Start();
    }

    private unsafe void Sound()
    {
        bool opened = false;
        try
        {
            Raylib.InitAudioDevice();
            opened = Raylib.IsAudioDeviceReady();
            if (!opened)
            {
                _off = true;
                TellOnce("device", "No chime for payments: there is no audio device.");
                return;
            }
            Sound sound;
            fixed (short* data = _samples)
            {
                // The sound keeps a copy of its own: the samples need only stay put through the call.
                sound = Raylib.LoadSoundFromWave(new Wave
                {
                    SampleCount = (uint)_samples.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data,
                });
            }
            Raylib.PlaySound(sound);
            var end = DateTime.UtcNow + Length + TimeSpan.FromMilliseconds(300);
            while (Raylib.IsSoundPlaying(sound) && DateTime.UtcNow < end) Thread.Sleep(20);
            Raylib.UnloadSound(sound);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _off = true;
            TellOnce("library", "No chime for payments: " + e.Message);
        }
        finally
        {
            if (opened) Raylib.CloseAudioDevice();
            Volatile.Write(ref _sounding, 0);
        }
    }

    /// <summary>Two soft bell notes, E6 then A6, each rising fast and dying away, about a third of a second in all.</summary>
    private static short[] Compose()
    {
        (double Hz, double Seconds)[] notes = [(1318.5, 0.12), (1760.0, 0.22)];
        var samples = new List<short>();
        foreach (var (hz, seconds) in notes)
        {
            int count = (int)(SampleRate * seconds);
            for (int i = 0; i < count; i++)
            {
                double t = i / (double)SampleRate;
                double envelope = Math.Min(1, t / 0.005) * Math.Exp(-t * 14);
                double tone = Math.Sin(2 * Math.PI * hz * t) + 0.3 * Math.Sin(4 * Math.PI * hz * t);
                samples.Add((short)(tone / 1.3 * envelope * 0.35 * short.MaxValue));
            }
        }
        return samples.ToArray();
    }

    private void TellOnce(string reason, string line)
    {
        lock (_told) if (!_told.Add(reason)) return;
        _log.Info(line);
    }
}
