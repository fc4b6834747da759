using System.Collections.Concurrent;
using Beatway.Analysis;
using Beatway.Analysis.Decoding;
using Beatway.Desktop.Decoding;
using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Desktop;

/// <summary>
/// Makes the player's tracks ready off the frame thread, one at a time on a thread of its own: decodes the
/// file, takes its beats from the store or finds them (reporting the share done as it goes), keeps them in
/// the store, and for a track about to be ridden holds its decoded music as a clip, the very samples the
/// beats were found in. A track asked for a ride goes before those only being analysed for the list.
/// Every request can be cancelled; a cancelled or failed track says why in a few words.
/// </summary>
public sealed class TrackPreparer : ITrackPreparer, IDisposable
{
    // Shares of the work: decoding (which cannot report its own progress) and the tempo search at the end.
    private const float DecodeShare = 0.15f, TrackShare = 0.1f;

    private sealed class Job(TrackEntry track, bool keepMusic)
    {
        public TrackEntry Track = track;
        public volatile bool KeepMusic = keepMusic;
        public readonly CancellationTokenSource Cancel = new();
    }

    private readonly ITrackStore store;
    private readonly Action<LogLevel, string> log;
    private readonly ConcurrentDictionary<string, Preparation> states = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Job> jobs = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Job> rides = new(), analyses = new();
    private readonly ConcurrentQueue<string> finished = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource closing = new();
    private readonly Thread worker;

    public TrackPreparer(ITrackStore store, Action<LogLevel, string> log)
    {
        this.store = store;
        this.log = log;
        worker = new Thread(Work) { IsBackground = true, Name = "Beatway track preparer", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Tracks waiting or being worked on.</summary>
    public int Busy => jobs.Count;

    public Preparation? StateOf(string hash) => states.GetValueOrDefault(hash);

    /// <summary>A track whose preparation has ended since it was last asked (its state tells how).</summary>
    public bool TryTakeFinished(out string hash) => finished.TryDequeue(out hash!);

    public void Prepare(TrackEntry track, bool keepMusic)
    {
        if (track.Hash is not string hash) return;
        if (jobs.TryGetValue(hash, out var running))
        {
            if (keepMusic && !running.KeepMusic)
            {
                running.KeepMusic = true;
                rides.Enqueue(running);
                wake.Release();
            }
            return;
        }
        var known = states.GetValueOrDefault(hash);
        if (known != null && known.Failure == null && (known.Ride != null || (!keepMusic && known.Beats != null))) return;
        var job = new Job(track, keepMusic);
        jobs[hash] = job;
        states[hash] = new Preparation(hash, 0f, null, null, null);
        (keepMusic ? rides : analyses).Enqueue(job);
        wake.Release();
    }

    public void Cancel(string hash)
    {
        if (!jobs.TryRemove(hash, out var job)) return;
        job.Cancel.Cancel();
        states.TryRemove(hash, out _);
    }

    /// <summary>Drops a ridden track's music, keeping its beats (the clip of an hour's mix is a gigabyte).</summary>
    public void Release(string hash)
    {
        if (states.TryGetValue(hash, out var s) && s.Ride != null) states[hash] = s with { Ride = null };
    }

    /// <summary>The reason on the row of a track whose music has no beat to ride.</summary>
    public const string NoBeats = "no beat found";

    private void Work()
    {
        while (!closing.IsCancellationRequested)
        {
            try { wake.Wait(closing.Token); }
            catch (OperationCanceledException) { return; }
            if (!rides.TryDequeue(out var job) && !analyses.TryDequeue(out job)) continue;
            string hash = job.Track.Hash!;
            // A job queued twice (moved up for a ride) or cancelled meanwhile is done already.
            if (!jobs.TryGetValue(hash, out var current) || current != job) continue;
            Preparation result;
            try
            {
                result = Run(job);
                // Asked for a ride while it was being analysed for the list: its music is decoded now.
                if (job.KeepMusic && result.Ride == null && result.Failure == null && !job.Cancel.IsCancellationRequested) result = Run(job);
            }
            catch (Exception e)
            {
                // An analyser's fault on strange music: this track cannot be ridden, the rest go on.
                log(LogLevel.Error, $"Music file '{job.Track.Path}': analysis failed ({e.GetType().Name}: {e.Message})");
                result = new Preparation(hash, 1f, null, null, "cannot be analysed");
            }
            if (jobs.TryGetValue(hash, out current) && current == job)
            {
                states[hash] = result;
                jobs.TryRemove(hash, out _);
                finished.Enqueue(hash);
            }
        }
    }

    private Preparation Run(Job job)
    {
        string hash = job.Track.Hash!;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(job.Cancel.Token, closing.Token);
        var cancel = linked.Token;
        var kept = store.Beats(hash, AudioDecoder.Version, BeatAnalyser.VersionKey);
        if (kept != null && !job.KeepMusic)
        {
            // Beats kept from an earlier run: only the tags are read, for the list.
            var (tagTitle, tagArtist) = AudioDecoder.ReadTags(job.Track.Path);
            return new Preparation(hash, 1f, null, kept, kept.Rideable ? null : NoBeats) { Title = tagTitle, Artist = tagArtist };
        }

        Report(job, 0.02f);
        var decoded = AudioDecoder.Decode(job.Track.Path, cancel);
        // A bad file in a folder of thousands is the row's business, not a warning on the console; a decode
        // stopped by a cancel or by quitting says nothing of the file.
        if (decoded.Failure == DecodeReasons.Cancelled) return new Preparation(hash, 0f, null, null, DecodeReasons.Cancelled);
        log(LogLevel.Info, decoded.LogLine(job.Track.Path));
        if (decoded.Audio is not DecodedAudio audio)
            return new Preparation(hash, 1f, null, null, decoded.Failure ?? DecodeReasons.Damaged) { Title = decoded.Title, Artist = decoded.Artist };
        Report(job, DecodeShare);

        var beats = kept ?? Analyse(job, audio, cancel);
        if (beats == null) return new Preparation(hash, 0f, null, null, DecodeReasons.Cancelled);
        if (kept == null) store.SaveBeats(hash, AudioDecoder.Version, BeatAnalyser.VersionKey, beats);
        if (!beats.Rideable)
        {
            log(LogLevel.Info, $"Music file '{job.Track.Path}': {NoBeats}; it cannot be ridden");
            return new Preparation(hash, 1f, null, beats, NoBeats) { Title = decoded.Title, Artist = decoded.Artist };
        }
        if (!job.KeepMusic) return new Preparation(hash, 1f, null, beats, null) { Title = decoded.Title, Artist = decoded.Artist };
        string title = string.IsNullOrWhiteSpace(decoded.Title) ? job.Track.Title : decoded.Title;
        var ride = new TrackRide(hash, title, decoded.Artist ?? job.Track.Artist, ClipOf(title, audio), beats) { AnalyserVersion = BeatAnalyser.Version, Path = job.Track.Path };
        return new Preparation(hash, 1f, ride, beats, null) { Title = decoded.Title, Artist = decoded.Artist };
    }

    private TrackBeats? Analyse(Job job, DecodedAudio audio, CancellationToken cancel)
    {
        BeatAnalysis found;
        try { found = BeatAnalyser.Analyse(audio, share => Report(job, DecodeShare + (1f - DecodeShare - TrackShare) * share), cancel); }
        catch (OperationCanceledException) { return null; }
        var times = new float[found.Beats.Length];
        for (int i = 0; i < times.Length; i++) times[i] = (float)found.Beats[i];
        return new TrackBeats(times, (float)found.Bpm, (float)audio.Duration);
    }

    private void Report(Job job, float share)
    {
        string hash = job.Track.Hash!;
        if (jobs.TryGetValue(hash, out var current) && current == job) states[hash] = new Preparation(hash, Math.Clamp(share, 0f, 0.99f), null, null, null);
    }

    /// <summary>The decoded music as the game plays it: the very samples, not a copy.</summary>
    public static AudioClip ClipOf(string name, DecodedAudio audio)
    {
        var samples = audio.Samples;
        int count = audio.Frames * audio.Channels;
        if (samples.Length != count) Array.Resize(ref samples, count);
        return new AudioClip(name, audio.SampleRate, audio.Channels, samples);
    }

    public void Dispose()
    {
        closing.Cancel();
        worker.Join(TimeSpan.FromSeconds(2));
    }
}
