using Beatway.Analysis;
using Beatway.Analysis.Decoding;
using Beatway.Desktop.Decoding;
using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Desktop;

/// <summary>
/// Makes the song list's previews of own tracks on a thread of its own, one at a time: the newest request
/// is the only one worked on (one given up mid-decode stops at the decoder's next look at its cancel), the
/// file's first <see cref="PreviewSection.SearchSeconds"/> are decoded, its section cut out with its fades,
/// and the decoded samples are let go before the section is handed over. Only the section (about 5 MB)
/// outlives the decode.
/// </summary>
public sealed class TrackPreviewer : ITrackPreviewer, IDisposable
{
    private sealed record Ask(TrackEntry Track, TrackBeats? Beats, CancellationTokenSource Cancel);

    private readonly Action<LogLevel, string> log;
    private readonly object gate = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource closing = new();
    private readonly Thread worker;
    private Ask? asked;
    private TrackPreview? ready;

    public TrackPreviewer(Action<LogLevel, string> log)
    {
        this.log = log;
        worker = new Thread(Work) { IsBackground = true, Name = "Beatway track previewer", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    public void Request(TrackEntry track, TrackBeats? beats)
    {
        lock (gate)
        {
            asked?.Cancel.Cancel();
            asked = new Ask(track, beats, new CancellationTokenSource());
            ready = null;
        }
        wake.Release();
    }

    /// <summary>Requests the worker has finished with, made, given up or found given up before it began
    /// (one for each <see cref="Request"/>; for tests).</summary>
    internal int Finished { get; private set; }

    public TrackPreview? TakeReady()
    {
        lock (gate)
        {
            var made = ready;
            ready = null;
            return made;
        }
    }

    public void Cancel()
    {
        lock (gate)
        {
            asked?.Cancel.Cancel();
            asked = null;
            ready = null;
        }
    }

    private void Work()
    {
        while (!closing.IsCancellationRequested)
        {
            try { wake.Wait(closing.Token); }
            catch (OperationCanceledException) { return; }
            Ask? job;
            lock (gate) job = asked;
            if (job == null || job.Cancel.IsCancellationRequested)
            {
                lock (gate) Finished++;
                continue;
            }
            TrackPreview made;
            try { made = Make(job.Track, job.Beats, job.Cancel.Token, log); }
            catch (Exception e)
            {
                // A fault on strange music: this track has no preview, the list goes on.
                log(LogLevel.Error, $"Music file '{job.Track.Path}': preview failed ({e.GetType().Name}: {e.Message})");
                made = new TrackPreview(job.Track.Hash!, null, 0f, "cannot be played");
            }
            lock (gate)
            {
                // One given up meanwhile was cancelled by whoever gave it up; a newer request waits.
                if (asked == job)
                {
                    if (!job.Cancel.IsCancellationRequested) ready = made;
                    asked = null;
                }
                Finished++;
            }
        }
    }

    /// <summary>The preview of one track, made on the calling thread (the worker, and tests).</summary>
    public static TrackPreview Make(TrackEntry track, TrackBeats? beats, CancellationToken cancel, Action<LogLevel, string>? log = null)
    {
        string hash = track.Hash!;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var decoded = AudioDecoder.Decode(track.Path, cancel, PreviewSection.SearchSeconds);
        if (decoded.Audio is not DecodedAudio audio)
        {
            if (decoded.Failure != DecodeReasons.Cancelled) log?.Invoke(LogLevel.Info, "Preview: " + decoded.LogLine(track.Path));
            return new TrackPreview(hash, null, 0f, decoded.Failure);
        }
        var (first, frames) = PreviewSection.Pick(audio.Samples, audio.Channels, audio.SampleRate, beats?.Beats);
        var section = PreviewSection.Cut(audio.Samples, audio.Channels, audio.SampleRate, first, frames);
        string title = string.IsNullOrWhiteSpace(decoded.Title) ? track.Title : decoded.Title;
        var clip = new AudioClip(title + " (preview)", audio.SampleRate, audio.Channels, section);
        float from = (float)first / audio.SampleRate;
        double took = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        // A longer track was decoded only so far: the log line's length is of what was decoded.
        string searched = audio.Duration >= PreviewSection.SearchSeconds ? " (the start looked at only)" : "";
        log?.Invoke(LogLevel.Info, $"Preview: {decoded.LogLine(track.Path)}{searched}; from {from:F1} s, made in {took:F2} s");
        return new TrackPreview(hash, clip, from, null);
    }

    public void Dispose()
    {
        Cancel();
        closing.Cancel();
        worker.Join(TimeSpan.FromSeconds(2));
    }
}
