using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>
/// Rendered audio kept as files in the data folder's cache/ folder, one file per key, as 16-bit PCM
/// behind a small header (magic, the key itself, the sample count, the SHA-256 of the samples). A file
/// whose header, key, length or checksum does not match, or that is not a regular file, is treated as
/// absent (and made again by the caller); its size is checked before anything is read, so a FIFO, a
/// device or a huge file is never opened. Files are written through <see cref="AtomicFile"/>, so a crash
/// leaves either the old file or the new one; temporary files a dead process left are removed by
/// <see cref="RemoveStaleTemporaries"/>. Safe to call from any thread.
/// </summary>
public sealed class FileClipCache(string folder, HostLog log) : IClipCache
{
    private static ReadOnlySpan<byte> Magic => "BWCLIPS2"u8;
    private const int MaxKeyBytes = 4096;
    private const int ChecksumBytes = 32;
    private const string TempMarker = AtomicFile.TempMarker;

    /// <summary>Deletes the temporary files of writes that never finished: those of processes no longer
    /// running, or older than a day. Returns how many went.</summary>
    public int RemoveStaleTemporaries()
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(folder, "*" + TempMarker + "*"))
            {
                string name = Path.GetFileName(file);
                var parts = name[(name.LastIndexOf(TempMarker, StringComparison.Ordinal) + TempMarker.Length)..].Split('-');
                bool ours = int.TryParse(parts[0], out int pid) && pid == Environment.ProcessId;
                bool alive = pid > 0 && !ours && Directory.Exists("/proc/" + pid);
                bool old = File.GetLastWriteTimeUtc(file) < DateTime.UtcNow.AddDays(-1);
                if (ours || (alive && !old)) continue;
                File.Delete(file);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Info, $"Clip cache: cannot clear old temporary files ({e.Message})");
        }
        if (removed > 0) log.Write(LogLevel.Info, $"Clip cache: removed {removed} temporary file(s) an unfinished write left");
        return removed;
    }

    public string PathFor(string key)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return Path.Combine(folder, Convert.ToHexStringLower(hash, 0, 16) + ".pcm16");
    }

    public short[]? TryLoad(string key, int expectedSamples)
    {
        string path = PathFor(key);
        try
        {
            byte[] keyBytes = Encoding.UTF8.GetBytes(key);
            int header = Magic.Length + 4 + keyBytes.Length + 4 + ChecksumBytes;
            var entry = FileEntry.Of(path, follow: true);
            if (entry.Kind == FileKind.Missing) return null;
            if (entry.Kind != FileKind.Regular) return Reject(key, "not a regular file");
            if (entry.Size != header + 2L * expectedSamples) return Reject(key, $"{entry.Size} bytes, {header + 2L * expectedSamples} expected");
            byte[] data = File.ReadAllBytes(path);
            if (data.Length < header || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return Reject(key, "not a clip file");
            int keyLength = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Magic.Length));
            if (keyLength != keyBytes.Length || !data.AsSpan(Magic.Length + 4, keyLength).SequenceEqual(keyBytes))
                return Reject(key, "made for another clip");
            int count = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Magic.Length + 4 + keyLength));
            if (count != expectedSamples) return Reject(key, $"holds {count} samples, {expectedSamples} expected");
            if ((long)data.Length != header + 2L * count) return Reject(key, "cut short");
            var pcm = data.AsSpan(header);
            if (!SHA256.HashData(pcm).AsSpan().SequenceEqual(data.AsSpan(header - ChecksumBytes, ChecksumBytes)))
                return Reject(key, "damaged (its checksum does not match)");
            var samples = new short[count];
            for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(2 * i, 2));
            return samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"Clip cache: cannot read {path} ({e.Message})");
            return null;
        }
    }

    public void Store(string key, short[] samples)
    {
        string path = PathFor(key);
        try
        {
            byte[] keyBytes = Encoding.UTF8.GetBytes(key);
            if (keyBytes.Length > MaxKeyBytes) throw new ArgumentException("the key is too long");
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, f =>
            {
                Span<byte> four = stackalloc byte[4];
                f.Write(Magic);
                BinaryPrimitives.WriteInt32LittleEndian(four, keyBytes.Length);
                f.Write(four);
                f.Write(keyBytes);
                BinaryPrimitives.WriteInt32LittleEndian(four, samples.Length);
                f.Write(four);
                long checksumAt = f.Position;
                f.Write(new byte[ChecksumBytes]);
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var chunk = new byte[8192];
                for (int i = 0; i < samples.Length; i += chunk.Length / 2)
                {
                    int n = Math.Min(chunk.Length / 2, samples.Length - i);
                    for (int j = 0; j < n; j++) BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(2 * j), samples[i + j]);
                    f.Write(chunk, 0, 2 * n);
                    hash.AppendData(chunk, 0, 2 * n);
                }
                f.Position = checksumAt;
                f.Write(hash.GetHashAndReset());
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Write(LogLevel.Warning, $"Clip cache: cannot write {path} ({e.Message})");
        }
    }

    private short[]? Reject(string key, string why)
    {
        log.Write(LogLevel.Info, $"Clip cache: the file for '{key}' is {why}; it will be made again");
        return null;
    }
}
