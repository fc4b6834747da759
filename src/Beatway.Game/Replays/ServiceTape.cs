namespace Beatway.Game;

/// <summary>What a service told the game, one answer or event at a time.</summary>
public enum TapeChannel : byte
{
    StoreInt, StoreHas, AdsShowing, RewardedLoaded, InterstitialLoaded, SoundPosition, SoundFinished, AdEvent,
}

/// <summary>An ad network event as the game received it.</summary>
public enum AdEventKind : byte
{
    InterstitialLoaded, InterstitialFailed, InterstitialOpening, InterstitialClosed, InterstitialLeaving,
    RewardedLoaded, RewardedFailed, RewardedOpening, RewardedStarted, RewardedRewarded, RewardedClosed, RewardedLeft,
}

/// <summary>One answer on the tape. Positions are kept as how they relate to the last answer for the same
/// sound (the same, or that plus the frame time), so a steady song costs a byte a frame.</summary>
public readonly record struct TapeEntry(TapeChannel Channel, int Value, float Position = 0f, string? Text = null, double Amount = 0)
{
    public const int PositionSame = 0, PositionAdvanced = 1, PositionRaw = 2, PositionNear = 3;

    /// <summary>How a sound position relates to the last one (the low two bits of <see cref="Value"/>);
    /// a near position keeps, above them, the bits in which it differs from the last plus the frame time.</summary>
    public int How => Value & 3;
}

/// <summary>
/// The engine is deterministic from its seed, frame times and input; the rest of what a ride depends on
/// comes from services the host owns: the progress store, the ad network and the sound device (whose
/// clock follows the sound card). The tape sits between the game and those services. While a ride is
/// recorded it notes every answer and event the game receives inside a frame; while a ride is replayed
/// it gives the game those same answers in the same order, so the replay rides exactly the same ride.
/// Outside a recording or a replay, and for what the host asks between frames, it passes straight
/// through.
/// </summary>
public sealed class ServiceTape
{
    private enum Mode { PassThrough, Recording, Playing }

    private Mode mode;
    private readonly List<TapeEntry> frameEntries = new(32);
    private IReadOnlyList<TapeEntry> playEntries = [];
    private int playIndex, playEnd;

    /// <summary>The first frame whose answers did not follow the tape, or -1.</summary>
    public int DivergedAt { get; private set; } = -1;
    private int playFrame;

    /// <summary>The same services with the store and the ad network behind this tape.</summary>
    public EngineServices Around(EngineServices s) => new()
    {
        Store = new TapeStore(s.Store, this), Log = s.Log, Analytics = s.Analytics, Ads = new TapeAds(s.Ads, this),
        Vibrator = s.Vibrator, Date = s.Date, Browser = s.Browser, Application = s.Application,
        ClipCache = s.ClipCache, Settings = s.Settings,
    };

    /// <summary>The sound device behind this tape.</summary>
    public IAudioDevice Around(IAudioDevice device) => new TapeAudio(device, this);

    public bool Recording => mode == Mode.Recording;
    public bool Playing => mode == Mode.Playing;

    /// <summary>What the game got during the current frame of a recording.</summary>
    public IReadOnlyList<TapeEntry> FrameEntries => frameEntries;

    public void StartRecording()
    {
        mode = Mode.Recording;
        frameEntries.Clear();
    }

    public void ClearFrame() => frameEntries.Clear();

    public void Stop() => mode = Mode.PassThrough;

    /// <summary>Plays back: <see cref="BeginFrame"/> sets the answers of each frame.</summary>
    public void StartPlaying(IReadOnlyList<TapeEntry> entries)
    {
        mode = Mode.Playing;
        playEntries = entries;
    }

    public void BeginFrame(int frame, int start, int end)
    {
        playFrame = frame;
        playIndex = start;
        playEnd = end;
    }

    /// <summary>Whether every answer of the frame was asked for.</summary>
    public void EndFrame()
    {
        if (playIndex != playEnd) Diverge($"the frame ended with {playEnd - playIndex} answers not asked for, the first {playEntries[playIndex].Channel}");
    }

    // Only what the game asks inside a frame is the game's: the host asks between frames.
    private static bool InFrame => EngineCore.CurrentOrNull?.InFrame ?? false;

    internal bool Records => mode == Mode.Recording && InFrame;
    internal bool Plays => mode == Mode.Playing && InFrame;

    internal void Note(in TapeEntry e) => frameEntries.Add(e);

    internal bool NextIs(TapeChannel channel) => playIndex < playEnd && playEntries[playIndex].Channel == channel;

    /// <summary>The next answer, which must be on <paramref name="channel"/>; null once the replay has
    /// left the recorded ride (the caller then answers for itself).</summary>
    internal TapeEntry? Take(TapeChannel channel)
    {
        if (!NextIs(channel))
        {
            Diverge($"the game asked for {channel}, the tape has {(playIndex < playEnd ? playEntries[playIndex].Channel.ToString() : "nothing more this frame")}");
            return null;
        }
        return playEntries[playIndex++];
    }

    private void Diverge(string how)
    {
        if (DivergedAt >= 0) return;
        DivergedAt = playFrame;
        Divergence = how;
    }

    /// <summary>How the replay first left the recorded ride, or null.</summary>
    public string? Divergence { get; private set; }
}

/// <summary>The progress store behind the tape: reads are noted and played back, writes go through.</summary>
public sealed class TapeStore(IKeyValueStore inner, ServiceTape tape) : IKeyValueStore
{
    public IKeyValueStore Inner => inner;

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public void SetMax(string key, int value) => inner.SetMax(key, value);

    public bool Saving => inner.Saving;

    public int GetInt(string key)
    {
        if (tape.Plays) return tape.Take(TapeChannel.StoreInt)?.Value ?? inner.GetInt(key);
        int v = inner.GetInt(key);
        if (tape.Records) tape.Note(new TapeEntry(TapeChannel.StoreInt, v));
        return v;
    }

    public bool HasKey(string key)
    {
        if (tape.Plays) return tape.Take(TapeChannel.StoreHas) is TapeEntry e ? e.Value != 0 : inner.HasKey(key);
        bool v = inner.HasKey(key);
        if (tape.Records) tape.Note(new TapeEntry(TapeChannel.StoreHas, v ? 1 : 0));
        return v;
    }
}

/// <summary>The sound device behind the tape. What the ride's own sounds report (their play position,
/// whether they have finished) is noted and played back; sounds kept alive across scenes (the music
/// player's previews, the button click) and everything the device does pass through, so a replay in the
/// window is heard.</summary>
public sealed class TapeAudio(IAudioDevice inner, ServiceTape tape) : IAudioDevice
{
    private readonly Dictionary<AudioSource, float> lastPosition = new();

    public IAudioDevice Inner => inner;

    public bool Suspended
    {
        get => inner.Suspended;
        set => inner.Suspended = value;
    }

    private static bool OfTheRide(AudioSource s) => !s.SceneObject.Root.IsKeptAlive;

    public void Play(AudioSource source, AudioClip clip, float fromSeconds, bool loop, float volume)
    {
        inner.Play(source, clip, fromSeconds, loop, volume);
        Moved(source, fromSeconds);
    }

    public void Pause(AudioSource source) => inner.Pause(source);
    public void Resume(AudioSource source) => inner.Resume(source);

    public void Stop(AudioSource source)
    {
        inner.Stop(source);
        lastPosition.Remove(source);
    }

    public void Seek(AudioSource source, float seconds)
    {
        inner.Seek(source, seconds);
        Moved(source, seconds);
    }

    // The game put a ride's sound somewhere: both sides of the tape take that as its last position.
    private void Moved(AudioSource source, float seconds)
    {
        if (OfTheRide(source) && (tape.Records || tape.Plays)) lastPosition[source] = seconds;
    }
    public void SetLoop(AudioSource source, bool loop) => inner.SetLoop(source, loop);
    public void SetVolume(AudioSource source, float volume) => inner.SetVolume(source, volume);
    public void Update(float unscaledDt) => inner.Update(unscaledDt);

    /// <summary>Brings what the device plays back to where the ride's sounds stand (after a replay ran
    /// silent, faster or slower than real time).</summary>
    public void Resync()
    {
        foreach (var (source, position) in lastPosition) inner.Seek(source, position);
    }

    public float GetPosition(AudioSource source)
    {
        if (!OfTheRide(source)) return inner.GetPosition(source);
        lastPosition.TryGetValue(source, out float last);
        float advanced = last + EngineCore.Current.Time.UnscaledDeltaTime;
        if (tape.Plays)
        {
            float p = tape.Take(TapeChannel.SoundPosition) is TapeEntry e
                ? e.How switch
                {
                    TapeEntry.PositionSame => last,
                    TapeEntry.PositionAdvanced => advanced,
                    TapeEntry.PositionNear => BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(advanced) ^ (e.Value >>> 2)),
                    _ => e.Position,
                }
                : inner.GetPosition(source);
            lastPosition[source] = p;
            return p;
        }
        // Between frames a replay shows where its ride's sound last stood.
        if (tape.Playing) return last;
        float now = inner.GetPosition(source);
        // Only what the game was told counts as the last position: both sides of the tape follow the same.
        if (tape.Records)
        {
            // A clock that keeps real time lands a few rounding steps off the last position plus the frame.
            int near = BitConverter.SingleToInt32Bits(now) ^ BitConverter.SingleToInt32Bits(advanced);
            int how = now.Equals(last) ? TapeEntry.PositionSame
                : now.Equals(advanced) ? TapeEntry.PositionAdvanced
                : (uint)near < 1u << 28 ? TapeEntry.PositionNear | near << 2 : TapeEntry.PositionRaw;
            tape.Note(new TapeEntry(TapeChannel.SoundPosition, how, now));
            lastPosition[source] = now;
        }
        return now;
    }

    public bool HasFinished(AudioSource source)
    {
        if (!OfTheRide(source)) return inner.HasFinished(source);
        if (tape.Plays) return tape.Take(TapeChannel.SoundFinished) is TapeEntry e ? e.Value != 0 : inner.HasFinished(source);
        bool v = inner.HasFinished(source);
        if (tape.Records) tape.Note(new TapeEntry(TapeChannel.SoundFinished, v ? 1 : 0));
        return v;
    }
}
