using System.Security.Cryptography;

namespace Beatway.Desktop;

/// <summary>
/// A track's identity: SHA-256 of the whole file, read in blocks. The whole file rather than samples of
/// it, because two takes of equal length that start and end in the same silence differ only in the
/// middle, and a sampled digest would make them one track with one set of beats. One hasher per thread.
/// </summary>
internal sealed class TrackHasher
{
    // Bytes read per call: large enough that the digest, not the calls, is the cost.
    private const int BlockBytes = 128 * 1024;

    private readonly byte[] block = new byte[BlockBytes];
    private readonly IncrementalHash sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    /// <summary>The lower-case hex digest of the file and the number of bytes it held. Throws what
    /// opening or reading the file throws (it may have vanished or become unreadable since it was
    /// listed), or <see cref="OperationCanceledException"/>.</summary>
    public (string Hash, long Bytes) Hash(string path, CancellationToken cancel)
    {
        long total = 0;
        try
        {
            using var file = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite | FileShare.Delete,
                BufferSize = 0, Options = FileOptions.SequentialScan,
            });
            int n;
            while ((n = file.Read(block, 0, block.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                sha.AppendData(block, 0, n);
                total += n;
            }
        }
        catch
        {
            // A file that failed half way leaves nothing behind for the next one.
            sha.GetHashAndReset();
            throw;
        }
        return (Convert.ToHexStringLower(sha.GetHashAndReset()), total);
    }
}
