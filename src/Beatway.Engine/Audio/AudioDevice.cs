namespace Beatway.Engine;

/// <summary>What plays audio sources. The desktop host talks to the sound card; headless runs use
/// <see cref="VirtualAudioDevice"/>.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source, AudioClip clip, float fromSeconds, bool loop, float volume);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    void Seek(AudioSource source, float seconds);
    void SetLoop(AudioSource source, bool loop);
    void SetVolume(AudioSource source, float volume);

    /// <summary>Play position in seconds of a playing or paused source.</summary>
    float GetPosition(AudioSource source);

    /// <summary>True once a non-looping source has played to its end.</summary>
    bool HasFinished(AudioSource source);

    /// <summary>Called once at the start of each frame with the real frame time.</summary>
    void Update(float unscaledDt);

    /// <summary>Pauses or resumes all output (an ad covering the game, for example).</summary>
    bool Suspended { get; set; }

    /// <summary>Seconds by which the positions are moved on so that a picture shows the song as it is
    /// heard when the picture is seen; a position less this is the song as heard now (0 by default).</summary>
    double PictureLead => 0;
}

/// <summary>A silent device whose sources advance by the real frame time, exactly and deterministically.</summary>
public sealed class VirtualAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public double Position;
        public bool Loop;
        public bool Paused;
        public bool Finished;
        public float Volume;
    }

    private readonly Dictionary<AudioSource, Voice> voices = new();

    public bool Suspended { get; set; }
    public int VoiceCount => voices.Count;

    public void Play(AudioSource source, AudioClip clip, float fromSeconds, bool loop, float volume) =>
        voices[source] = new Voice { Clip = clip, Position = fromSeconds, Loop = loop, Volume = volume };

    public void Pause(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v)) v.Paused = true;
    }

    public void Resume(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v)) v.Paused = false;
    }

    public void Stop(AudioSource source) => voices.Remove(source);

    public void Seek(AudioSource source, float seconds)
    {
        if (voices.TryGetValue(source, out var v))
        {
            v.Position = seconds;
            v.Finished = false;
        }
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (voices.TryGetValue(source, out var v)) v.Loop = loop;
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var v)) v.Volume = volume;
    }

    public float GetPosition(AudioSource source) => voices.TryGetValue(source, out var v) ? (float)v.Position : 0f;

    public bool HasFinished(AudioSource source) => voices.TryGetValue(source, out var v) && v.Finished;

    public void Update(float unscaledDt)
    {
        if (Suspended) return;
        foreach (var v in voices.Values)
        {
            if (v.Paused || v.Finished) continue;
            double length = v.Clip.Length;
            v.Position += unscaledDt;
            if (v.Position < length) continue;
            if (v.Loop && length > 0) v.Position %= length;
            else
            {
                v.Position = length;
                v.Finished = true;
            }
        }
    }
}

/// <summary>Keeps the audio sources of the world and lets the device advance once per frame.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> sources = new();

    internal AudioSystem(IAudioDevice device)
    {
        Device = device;
    }

    public IAudioDevice Device { get; }
    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Register(AudioSource s) => sources.Add(s);

    internal void Update(float unscaledDt)
    {
        Device.Update(unscaledDt);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.IsPlaying && !s.IsDestroyed && Device.HasFinished(s)) s.DeviceFinished();
        }
    }

    internal void Compact() => sources.RemoveAll(static s => s.IsDestroyed);
}
