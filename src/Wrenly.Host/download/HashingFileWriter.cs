using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Wrenly.Host.Download;

/// <summary>
/// Collects a download's small reads into large blocks, writes each full block to the file and hashes it with
/// MD5 on a second thread while the next block fills, so that the finished file is verified without being read
/// again. The reads go straight into the current block (<see cref="Space"/>, <see cref="Advance"/>).
/// </summary>
internal sealed class HashingFileWriter : IDisposable
{
    private const int TargetBlock = 1 << 20;
    private const int BlockCount = 4;

    private readonly FileStream _file;
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly BlockingCollection<(byte[] Block, int Length)> _toHash = new(BlockCount);
    private readonly BlockingCollection<byte[]> _free = new(BlockCount);
    private readonly int _blockSize;
    private Thread? _hasher;
    private Exception? _hashError;
    private byte[] _block;
    private int _filled;
    private int _allocated = 1;

    /// <param name="file">Open for writing at its end.</param>
    /// <param name="path">The file's path, to hash the <paramref name="existing"/> bytes already in it (a resume).</param>
    /// <param name="chunk">The read size; blocks are a whole number of chunks, so a chunk never straddles two.</param>
    public HashingFileWriter(FileStream file, string path, long existing, int chunk)
    {
        _file = file;
        _blockSize = chunk * Math.Max(1, TargetBlock / chunk);
        _block = new byte[_blockSize];
        if (existing > 0) HashPrefix(path, existing);
    }

    private void HashPrefix(string path, long length)
    {
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, FileOptions.SequentialScan);
        var left = length;
        int n;
        while (left > 0 && (n = read.Read(_block, 0, (int)Math.Min(_block.Length, left))) > 0)
        {
            _md5.AppendData(_block, 0, n);
            left -= n;
        }
    }

    /// <summary>Room for the next read, at most <paramref name="max"/> bytes, in the current block.</summary>
    public Memory<byte> Space(int max)
    {
        if (_filled == _blockSize) HandOver();
        return _block.AsMemory(_filled, Math.Min(max, _blockSize - _filled));
    }

    /// <summary><paramref name="n"/> bytes were read into the last <see cref="Space"/>.</summary>
    public void Advance(int n) => _filled += n;

    /// <summary>Writes the full block and passes it to the hashing thread; takes a free block to go on with.</summary>
    private void HandOver()
    {
        _file.Write(_block, 0, _filled);
        _hasher ??= StartHasher();
        _toHash.Add((_block, _filled));
        _filled = 0;
        if (_free.TryTake(out var free)) _block = free;
        else if (_allocated < BlockCount)
        {
            _allocated++;
            _block = new byte[_blockSize];
        }
        else
        {
            try { _block = _free.Take(); }
            catch (InvalidOperationException) { _block = new byte[_blockSize]; }
        }
        if (_hashError is { } e) throw new IOException("the download could not be hashed: " + e.Message, e);
    }

    private Thread StartHasher()
    {
        var t = new Thread(HashLoop) { IsBackground = true, Name = "download md5" };
        t.Start();
        return t;
    }

    private void HashLoop()
    {
        try
        {
            foreach (var (block, length) in _toHash.GetConsumingEnumerable())
            {
                _md5.AppendData(block, 0, length);
                _free.Add(block);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _hashError = e;
            // Nothing comes back to the pool now; a writer waiting for a block must not wait for ever.
            _free.CompleteAdding();
        }
    }

    /// <summary>Writes what is left and returns the MD5 of the whole file, 32 lower-case hex digits.</summary>
    public string Finish()
    {
        _file.Write(_block, 0, _filled);
        StopHasher();
        if (_hashError is { } e) throw new IOException("the download could not be hashed: " + e.Message, e);
        _md5.AppendData(_block, 0, _filled);
        _filled = 0;
        return Convert.ToHexStringLower(_md5.GetHashAndReset());
    }

    /// <summary>A transfer broke off: the bytes that arrived go to the file (a resume asks for exactly the rest).</summary>
    public void Keep()
    {
        StopHasher();
        if (_filled == 0) return;
        var n = _filled;
        _filled = 0;
        _file.Write(_block, 0, n);
    }

    private void StopHasher()
    {
        if (!_toHash.IsAddingCompleted) _toHash.CompleteAdding();
        _hasher?.Join();
    }

    public void Dispose()
    {
        StopHasher();
        _toHash.Dispose();
        _free.Dispose();
        _md5.Dispose();
    }
}
