using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Beatway.Engine;
using Beatway.Game;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>
/// The engine's audio device on the sound card. One raylib stream pulls mixed stereo from
/// <see cref="Mix"/> on raylib's audio thread; every playing source is a voice read from its clip's float
/// samples (resampled when its rate differs). The position a source reports is its voice's
/// <see cref="SmoothedAudioClock"/>, fed with how far the mixer has read the voice, so it follows what is
/// handed to the device when the device keeps time and real time when it does not; the position is then held
/// back by the output latency the sound server reports (the time from the mixer to the speaker) and the
/// player's audio offset, so it stands where the sound is heard. Without a sound card the same clocks run
/// on real time alone and the game plays silent.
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
        public double DeviceSeconds = double.NaN; // the mixer's position read at the frame's start
        public bool Joined;            // the clock has taken the mixer's position (or gave up on it)
        public readonly DeviceStart Start = new();
    }

    private static DesktopAudioDevice? mixing;

    private readonly object gate = new();
    private readonly List<Voice> voices = new();
    private readonly HostLog log;
    private readonly bool hasStream;
    private readonly bool raylibStream;
    private readonly Func<double> measuredLatency;
    private readonly Func<long> ticks; // Stopwatch ticks, for the mixer's hand-overs
    private readonly PulseLatency? latencyProbe;
    private double latency = double.NaN;
    private double lead;
    // What the latency and the lead follow: the server's figure with the mixer's buffer, and the display's.
    private double latencyTarget = double.NaN;
    private double leadTarget;
    // The mixer's hand-overs to the device: when the last one was (Stopwatch ticks), the frames of the one
    // under way, and those of the last whole one. raylib asks for one device buffer in several calls in
    // a row, so calls less than a millisecond apart make one hand-over.
    private long lastMixTicks;
    private int burstFrames;
    private int lastMixFrames;
    private AudioStream stream;
    private bool suspended;
    private bool disposed;

    private DesktopAudioDevice(HostLog log, bool withSoundCard, Func<double>? latency = null, Func<long>? mixerClock = null)
    {
        this.log = log;
        measuredLatency = latency ?? (() => double.NaN);
        hasStream = mixerClock != null;
        ticks = mixerClock ?? System.Diagnostics.Stopwatch.GetTimestamp;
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
        hasStream = raylibStream = true;
        if (latency == null)
        {
            latencyProbe = PulseLatency.Start();
            if (latencyProbe != null) measuredLatency = () => latencyProbe.Seconds;
        }
    }

    /// <summary>A device without a sound card whose output latency is what <paramref name="latency"/> says
    /// (seconds, NaN while unknown), as a sound server would report it.</summary>
    internal static DesktopAudioDevice WithLatency(HostLog log, Func<double> latency) => new(log, false, latency);

    /// <summary>A device like <see cref="WithLatency"/> whose sound card is the caller: it takes the mixed
    /// sound by calling <see cref="Mix"/>, as a sound card's thread would, at the times (Stopwatch ticks)
    /// <paramref name="clock"/> says.</summary>
    internal static DesktopAudioDevice MixedByCaller(HostLog log, Func<double> latency, Func<long> clock) => new(log, false, latency, clock);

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

    /// <summary>Milliseconds the heard sound lags the mixer beyond the output latency; the reported positions
    /// are moved back by it. A change keeps the song as heard where it stood: each paused sound's place in
    /// its clip moves on by the change, so the position the game reads (a paused ride's beats on the road
    /// are laid from it) does not jump, and the music resumes that much further on (or back). A playing
    /// sound plays on unbroken.</summary>
    public int OffsetMs
    {
        get => offsetMs;
        set
        {
            lock (gate)
            {
                double change = (value - offsetMs) / 1000.0;
                offsetMs = value;
                if (change == 0) return;
                foreach (var v in voices)
                    if (v.Paused && !v.Finished && v.Clock.Position > 0) Shift(v, change);
            }
        }
    }

    private int offsetMs;

    /// <summary>From now on the volumes and the audio offset (<see cref="OffsetMs"/>) follow
    /// <paramref name="service"/> as they change.</summary>
    public void Follow(ISettingsService service)
    {
        service.Changed += name =>
        {
            switch (name)
            {
                case SettingNames.MusicVolume: MusicVolume = service.GetFloat(name, 1f); break;
                case SettingNames.EffectsVolume: EffectsVolume = service.GetFloat(name, 1f); break;
                case SettingNames.AudioOffset: OffsetMs = service.GetInt(name, 0); break;
            }
        };
    }

    /// <summary>Seconds the sound is believed to take from the mixer to the speaker, NaN while unknown. It
    /// follows the sound server's figure: at once while nothing plays, and while something plays by at most
    /// <see cref="SmoothedAudioClock.MaxCorrection"/> of real time, so that the beats on the road stay on the
    /// music.</summary>
    public double OutputLatency
    {
        get { lock (gate) return latency; }
    }

    /// <summary>Seconds from the start of a frame to its picture reaching the display, as the window measures
    /// it: the positions are moved on by it, so that each picture shows the song as it is heard when the
    /// picture is seen. Followed like the latency.</summary>
    public double DisplayLead { get; set; } = double.NaN;

    /// <summary>How far the positions are moved on for the display now (the followed <see cref="DisplayLead"/>).</summary>
    public double PictureLead
    {
        get { lock (gate) return lead; }
    }

    /// <summary>Where the device has taken <paramref name="source"/> (seconds of its clip handed to the sound
    /// card, as of this frame's start), NaN without a sound card or while its samples are being made.</summary>
    public double DevicePosition(AudioSource source)
    {
        lock (gate)
        {
            var v = Find(source);
            return v == null || !hasStream || v.Waiting ? double.NaN : v.DeviceSeconds;
        }
    }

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
        v.Joined = false;
        v.Start.Reset();
        v.Clock.Seek(at);
        if (!running) v.Clock.Pause();
    }

    private void StartVoice(Voice v)
    {
        v.Cursor = v.StartSeconds * v.Clip.SampleRate;
        v.FramesMixed = 0;
        v.MixerDone = false;
        v.Joined = false;
        v.Start.Reset();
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
            if (v != null) Place(v, seconds);
        }
    }

    // Moves a voice's place in its clip by some seconds, its clock and what the mixer has taken alike, so
    // that on resuming the clock runs on with the mixer as before (a seek would hold it until the mixer's
    // next reading). A looping sound's clock counts on past the clip's end, so its place is not held to
    // the end but wraps round the clip.
    private void Shift(Voice v, double seconds)
    {
        double from = v.Clock.Position, to = Math.Max(0, from + seconds);
        if (!v.Loop) to = Math.Min(to, v.Clip.Length);
        if (v.Waiting)
        {
            Place(v, v.Loop && v.Clip.Length > 0 ? to % v.Clip.Length : to);
            return;
        }
        double by = to - from;
        v.StartSeconds += by;
        double cursor = v.Cursor + by * v.Clip.SampleRate, frames = v.Clip.Frames;
        v.Cursor = v.Loop && frames > 0 ? (cursor % frames + frames) % frames : Math.Max(0, cursor);
        if (by < 0) v.MixerDone = false;
        bool running = v.Clock.Running;
        v.Clock.Seek(to);
        if (!running) v.Clock.Pause();
    }

    // Plays the voice on from a place in its clip, paused if it was.
    private void Place(Voice v, double seconds)
    {
        v.StartSeconds = Math.Clamp(seconds, 0, v.Clip.Length);
        if (v.Waiting)
        {
            v.Clock.Seek(v.StartSeconds);
            return;
        }
        bool wasPaused = !v.Clock.Running;
        StartVoice(v);
        if (wasPaused) v.Clock.Pause();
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
            double behind = (double.IsFinite(latency) ? latency : 0) + OffsetMs / 1000.0 - lead;
            double p = Math.Max(0, v.Clock.Position - behind);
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
        double measured = measuredLatency();
        lock (gate)
        {
            FollowLatency(measured, unscaledDt);
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.Finished) continue;
                double device = hasStream && !v.Waiting ? v.StartSeconds + v.FramesMixed / v.Clip.SampleRate + SinceMix(v) : double.NaN;
                v.DeviceSeconds = device;
                if (!v.Joined && double.IsFinite(device) && !JoinMixer(v, device, unscaledDt)) continue;
                v.Clock.Advance(unscaledDt, device);
                if (!v.Loop && v.Clock.Position >= v.Clip.Length)
                {
                    v.Finished = true;
                    v.Clock.Pause();
                }
            }
        }
    }

    // The mixer hands samples over a buffer at a time (about 19 ms through PulseAudio), so its count steps.
    // The device plays them on at real time from the hand-over; reading the count on as far as real time
    // has gone since, up to one buffer, gives where the device stands now rather than at the last step.
    private double SinceMix(Voice v)
    {
        if (v.FramesMixed <= 0 || v.MixerDone || v.Paused || suspended || lastMixFrames <= 0) return 0;
        double since = (double)(ticks() - lastMixTicks) / System.Diagnostics.Stopwatch.Frequency;
        return Math.Clamp(since, 0, (double)lastMixFrames / MixRate);
    }

    // The clock stands at the start until the device's position can be trusted (see DeviceStart) and then
    // takes it. That step is the song's start as the world sees it (the world waits for it), so the output
    // latency and the display lead are taken at their figures then too, unless other music plays on them:
    // eased onto over the song instead, they left its first seconds, and the beats laid in them, behind the
    // sound by as much as they had still to go. Returns whether the clock runs this frame.
    private bool JoinMixer(Voice v, double device, double dt)
    {
        // The mixer's buffer, part of the latency, is known once the device has asked twice. A device that
        // has not asked for more than a buffer (its thread held up, as on a busy machine) has played past
        // where the reading can follow, so the start waits for its next hand-over rather than start behind.
        bool ready = v.FramesMixed > 0 && lastMixFrames > 0
            && ticks() - lastMixTicks <= (long)((double)lastMixFrames / MixRate * System.Diagnostics.Stopwatch.Frequency);
        double at = v.Start.Offer(dt, ready ? device : double.NaN, v.StartSeconds, v.Clock.Running, double.IsFinite(DisplayLead));
        if (double.IsNaN(at)) return false;
        v.Joined = true;
        bool running = v.Clock.Running;
        v.Clock.Seek(at);
        if (!running) v.Clock.Pause();
        if (v.Source.Group == AudioGroup.Music && !OtherMusicPlays(v))
        {
            lead = leadTarget;
            if (double.IsFinite(latencyTarget)) latency = latencyTarget;
        }
        return false;
    }

    private bool OtherMusicPlays(Voice v)
    {
        foreach (var o in voices)
            if (o != v && o.Source.Group == AudioGroup.Music && o.Joined && o.Clock.Running && !o.Finished) return true;
        return false;
    }

    private void FollowLatency(double measured, float dt)
    {
        bool playing = false;
        for (int i = 0; i < voices.Count && !playing; i++) playing = voices[i].Clock.Running && (voices[i].Joined || !hasStream);
        leadTarget = double.IsFinite(DisplayLead) ? Math.Clamp(DisplayLead, 0, 0.1) : 0;
        Follow(ref lead, leadTarget, playing, dt);
        if (!double.IsFinite(measured) || measured < 0) return;
        // The server counts what it holds; the mixer's buffer handed over last is still on its way to it
        // (measured through a null sink's monitor: heard one buffer later than the server's figure alone).
        if (lastMixFrames > 0) measured += (double)lastMixFrames / MixRate;
        latencyTarget = measured;
        if (!double.IsFinite(latency))
        {
            log.Write(LogLevel.Info, $"Audio: the sound server holds the sound {measured * 1000:F1} ms");
            latency = 0; // first known mid-song: eased onto from nothing
        }
        Follow(ref latency, measured, playing, dt);
    }

    // At once while nothing plays; while something does, by at most MaxCorrection of real time, so that
    // the song never steps and the beats on the road stay on the music.
    private static void Follow(ref double value, double target, bool playing, float dt)
    {
        if (!playing)
        {
            value = target;
            return;
        }
        double limit = SmoothedAudioClock.MaxCorrection * Math.Max(0, dt);
        value += Math.Clamp(target - value, -limit, limit);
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
            long now = ticks();
            if (now - lastMixTicks > System.Diagnostics.Stopwatch.Frequency / 1000)
            {
                if (burstFrames > 0) lastMixFrames = burstFrames;
                burstFrames = 0;
            }
            burstFrames += frames;
            lastMixTicks = now;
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
        latencyProbe?.Dispose();
        if (raylibStream)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            mixing = null;
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
