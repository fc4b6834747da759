namespace Beatway.Engine;

public enum PlaybackState { Stopped, Playing, Paused }

/// <summary>Plays one clip on the engine's audio device. The play position comes from the device, so the
/// game's beat placement follows what is actually heard.</summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private bool loop;
    private float volume = 1f;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            Stop();
            clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (State != PlaybackState.Stopped) Device.SetLoop(this, value);
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = MathX.Clamp01(float.IsFinite(value) ? value : 1f);
            if (State != PlaybackState.Stopped) Device.SetVolume(this, volume);
        }
    }

    /// <summary>Which mix the source belongs to, for the host's volume settings.</summary>
    public AudioGroup Group { get; set; } = AudioGroup.Music;

    public PlaybackState State { get; private set; }
    public bool IsPlaying => State == PlaybackState.Playing;

    /// <summary>Play position in seconds within the clip.</summary>
    public float Time
    {
        get => State == PlaybackState.Stopped || clip == null ? 0f : Device.GetPosition(this);
        set
        {
            if (clip == null) return;
            float t = MathX.Clamp(float.IsFinite(value) ? value : 0f, 0f, clip.Length);
            if (State == PlaybackState.Stopped) pendingStart = t;
            else Device.Seek(this, t);
        }
    }

    private float pendingStart;

    private IAudioDevice Device => Engine.Audio.Device;

    /// <summary>Starts the clip from the beginning (or from a position set while stopped).</summary>
    public void Play()
    {
        if (clip == null || IsDestroyed)
        {
            Engine.LogLine($"{Name}: no clip to play");
            return;
        }
        float from = pendingStart;
        pendingStart = 0f;
        if (State != PlaybackState.Stopped) Device.Stop(this);
        State = PlaybackState.Playing;
        Device.Play(this, clip, from, loop, volume);
    }

    public void Pause()
    {
        if (State != PlaybackState.Playing) return;
        State = PlaybackState.Paused;
        Device.Pause(this);
    }

    /// <summary>Resumes from where it was paused; does nothing unless paused.</summary>
    public void UnPause()
    {
        if (State != PlaybackState.Paused) return;
        State = PlaybackState.Playing;
        Device.Resume(this);
    }

    public void Stop()
    {
        pendingStart = 0f;
        if (State == PlaybackState.Stopped) return;
        State = PlaybackState.Stopped;
        Device.Stop(this);
    }

    internal void DeviceFinished()
    {
        if (State == PlaybackState.Playing) State = PlaybackState.Stopped;
    }

    internal override void Attached() => Engine.Audio.Register(this);

    internal override void ActiveChanged(bool active)
    {
        if (!active) Stop();
    }

    internal override void Detached()
    {
        if (State != PlaybackState.Stopped) Device.Stop(this);
        State = PlaybackState.Stopped;
    }
}

public enum AudioGroup { Music, Effects }
