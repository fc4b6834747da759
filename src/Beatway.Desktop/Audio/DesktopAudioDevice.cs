using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Beatway.Engine;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>
/// The engine's audio device on the sound card. One raylib stream pulls mixed stereo from
/// <see cref="Mix"/> on raylib's audio thread; every playing source is a voice read from its clip's float
/// samples (resampled when its rate differs). The position a source reports is its voice's
/// <see cref="SmoothedAudioClock"/>, fed with how far the mixer has read the voice, so it follows what is
/// heard when the device keeps time and real time when it does not. Without a sound card the same
/// clocks run on real time alone and the game plays silent.
/// </summary>
public sealed unsafe class DesktopAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Frames per second of the mixed stream.</summary>
    public const int MixRate = 44100;

    private sealed class Voice
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public readonly SmoothedAudioClock Clock = new();
        public short[]? Samples;
        public double Cursor;          // clip frames, wrapped inside the clip
        public double FramesMixed;     // clip frames read since the last start or seek, unwrapped
        public double StartSeconds;
        public bool Loop;
        public bool Paused;
        public bool Finished;
        public bool MixerDone;
        public float Volume;
        public bool Waiting;           // samples still being made
    }

    private static DesktopAudioDevice? mixing;

    private readonly object gate = new();
    private readonly List<Voice> voices = new();
    private readonly HostLog log;
    private readonly bool hasStream;
    private AudioStream stream;
    private bool suspended;
    private bool disposed;

    private DesktopAudioDevice(HostLog log, bool withSoundCard)
    {
        this.log = log;
        if (!withSoundCard) return;
        stream = Raylib.LoadAudioStream(MixRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log.Write(LogLevel.Warning, "Audio: the output stream could not be made; the game runs silent");
            return;
        }
        mixing = this;
        Raylib.SetAudioStreamCallback(stream, &MixCallback);
        Raylib.PlayAudioStream(stream);
        hasStream = true;
    }

    /// <summary>Opens the sound card (when <paramref name="useSoundCard"/>) and returns the device; without
    /// a working sound card the device runs on real time alone.</summary>
    public static DesktopAudioDevice Open(HostLog log, bool useSoundCard)
    {
        if (!useSoundCard) return new DesktopAudioDevice(log, false);
        NativeQuiet.SilenceAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write(LogLevel.Warning, "Audio: no sound device; the game runs silent");
            return new DesktopAudioDevice(log, false);
        }
        return new DesktopAudioDevice(log, true);
    }

    /// <summary>Whether sound reaches a device (false: silent, clocks on real time).</summary>
    public bool HasSoundCard => hasStream;

    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Milliseconds the heard sound lags the mixer; the reported positions are moved back by it.</summary>
    public int OffsetMs { get; set; }

    public bool Suspended
    {
        get => suspended;
        set
        {
            if (suspended == value) return;
            lock (gate)
            {
                suspended = value;
                foreach (var v in voices)
                {
                    if (v.Paused || v.Finished) continue;
                    if (value) v.Clock.Pause();
                    else v.Clock.Resume();
                }
            }
        }
    }

    public int VoiceCount
    {
        get { lock (gate) return voices.Count; }
    }

    public void Play(AudioSource source, AudioClip clip, float fromSeconds, bool loop, float volume)
    {
        lock (gate)
        {
            RemoveVoice(source);
            var v = new Voice { Source = source, Clip = clip, Loop = loop, Volume = volume, StartSeconds = Math.Max(0, fromSeconds) };
            voices.Add(v);
            if (!hasStream)
            {
                StartVoice(v);
                return;
            }
            if (clip.IsLoaded)
            {
                v.Samples = clip.GetSamples();
                StartVoice(v);
                return;
            }
            // Making a song's samples takes a while. The voice's clock runs meanwhile, as if the song played
            // silently, and the sound comes in where the clock has got to: the ride's beats, laid from the
            // clock, stay on the music even when the first moments are not heard.
            v.Waiting = true;
            v.Clock.Start(v.StartSeconds);
            if (v.Paused || suspended) v.Clock.Pause();
            Task.Run(() =>
            {
                short[] samples;
                try { samples = clip.GetSamples(); }
                catch (Exception e)
                {
                    log.Write(LogLevel.Error, $"Audio: could not make the samples of {clip.Name} ({e.Message})");
                    samples = [];
                }
                lock (gate)
                {
                    if (!voices.Contains(v))
                    {
                        ReleaseUnplayed(clip);
                        return;
                    }
                    v.Samples = samples;
                    v.Waiting = false;
                    JoinClock(v);
                }
            });
        }
    }

    // Starts the sound where the voice's running clock stands, keeping the clock as it is.
    private static void JoinClock(Voice v)
    {
        double at = Math.Min(v.Clock.Position, v.Clip.Length);
        bool running = v.Clock.Running;
        v.StartSeconds = at;
        v.Cursor = at * v.Clip.SampleRate;
        v.FramesMixed = 0;
        v.MixerDone = false;
        v.Clock.Seek(at);
        if (!running) v.Clock.Pause();
    }

    private void StartVoice(Voice v)
    {
        v.Cursor = v.StartSeconds * v.Clip.SampleRate;
        v.FramesMixed = 0;
        v.MixerDone = false;
        v.Finished = false;
        v.Clock.Start(v.StartSeconds);
        if (v.Paused || suspended) v.Clock.Pause();
    }

    public void Pause(AudioSource source)
    {
        lock (gate)
        {
            var v = Find(source);
            if (v == null || v.Paused) return;
            v.Paused = true;
            v.Clock.Pause();
        }
    }

    public void Resume(AudioSource source)
    {
        lock (gate)
        {
            var v = Find(source);
            if (v == null || !v.Paused) return;
            v.Paused = false;
            if (!v.Finished && !suspended) v.Clock.Resume();
        }
    }

    public void Stop(AudioSource source)
    {
        lock (gate) RemoveVoice(source);
    }

    public void Seek(AudioSource source, float seconds)
    {
        lock (gate)
        {
            var v = Find(source);
            if (v == null) return;
            v.StartSeconds = Math.Clamp(seconds, 0f, v.Clip.Length);
            if (v.Waiting)
            {
                v.Clock.Seek(v.StartSeconds);
                return;
            }
            bool wasPaused = !v.Clock.Running;
            StartVoice(v);
            if (wasPaused) v.Clock.Pause();
        }
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        lock (gate)
        {
            var v = Find(source);
            if (v != null) v.Loop = loop;
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        lock (gate)
        {
            var v = Find(source);
            if (v != null) v.Volume = volume;
        }
    }

    public float GetPosition(AudioSource source)
    {
        lock (gate)
        {
            var v = Find(source);
            if (v == null) return 0f;
            double length = v.Clip.Length;
            double p = Math.Max(0, v.Clock.Position - OffsetMs / 1000.0);
            if (v.Loop && length > 0) p %= length;
            else p = Math.Min(p, length);
            return (float)p;
        }
    }

    public bool HasFinished(AudioSource source)
    {
        lock (gate) return Find(source)?.Finished ?? false;
    }

    /// <summary>Advances every voice's clock by the real frame time.</summary>
    public void Update(float unscaledDt)
    {
        lock (gate)
        {
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.Finished) continue;
                double device = hasStream && !v.Waiting ? v.StartSeconds + v.FramesMixed / v.Clip.SampleRate : double.NaN;
                v.Clock.Advance(unscaledDt, device);
                if (!v.Loop && v.Clock.Position >= v.Clip.Length)
                {
                    v.Finished = true;
                    v.Clock.Pause();
                }
            }
        }
    }

    private Voice? Find(AudioSource source)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Source == source) return voices[i];
        return null;
    }

    private void RemoveVoice(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source != source) continue;
            var clip = voices[i].Clip;
            voices.RemoveAt(i);
            ReleaseUnplayed(clip);
        }
    }

    // A song neither playing nor previewing gives its samples back (it is read from the song cache again
    // when next played); clips of effects keep theirs.
    private void ReleaseUnplayed(AudioClip clip)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Clip == clip) return;
        clip.Release();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void MixCallback(void* buffer, uint frames)
    {
        var device = mixing;
        var output = new Span<float>(buffer, (int)frames * 2);
        if (device == null) output.Clear();
        else device.Mix(output);
    }

    /// <summary>Fills interleaved stereo <paramref name="output"/> with every playing voice. Runs on the
    /// audio thread; allocates nothing.</summary>
    internal void Mix(Span<float> output)
    {
        output.Clear();
        if (!Monitor.TryEnter(gate, 5))
            return;
        try
        {
            if (suspended || disposed) return;
            int frames = output.Length / 2;
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.Paused || v.Waiting || v.MixerDone || v.Samples == null) continue;
                float gain = v.Volume * (v.Source.Group == AudioGroup.Music ? MusicVolume : EffectsVolume);
                MixVoice(v, output, frames, gain);
            }
        }
        finally
        {
            Monitor.Exit(gate);
        }
    }

    private const float FullScale = 32767f;

    private static void MixVoice(Voice v, Span<float> output, int frames, float gain)
    {
        var s = v.Samples!;
        int channels = v.Clip.Channels;
        int clipFrames = s.Length / channels;
        if (clipFrames == 0)
        {
            v.MixerDone = true;
            return;
        }
        double step = (double)v.Clip.SampleRate / MixRate;
        double cursor = v.Cursor;
        for (int f = 0; f < frames; f++)
        {
            if (cursor >= clipFrames)
            {
                if (!v.Loop)
                {
                    v.MixerDone = true;
                    break;
                }
                cursor -= clipFrames;
            }
            int i0 = (int)cursor;
            int i1 = i0 + 1 < clipFrames ? i0 + 1 : (v.Loop ? 0 : i0);
            float t = (float)(cursor - i0);
            float l0 = s[i0 * channels] / FullScale, l1 = s[i1 * channels] / FullScale;
            float left = l0 + (l1 - l0) * t;
            float right = left;
            if (channels > 1)
            {
                float r0 = s[i0 * channels + 1] / FullScale, r1 = s[i1 * channels + 1] / FullScale;
                right = r0 + (r1 - r0) * t;
            }
            output[2 * f] += left * gain;
            output[2 * f + 1] += right * gain;
            cursor += step;
            v.FramesMixed += step;
        }
        v.Cursor = cursor;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            voices.Clear();
        }
        if (hasStream)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            mixing = null;
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
