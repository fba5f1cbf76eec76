namespace Wrenly.Engine.Web;

/// <summary>
/// Streams the body into a file. It is written under a temporary name beside the target and moved over it
/// only when the whole body of a successful answer has arrived, so a failed or cut download never leaves a
/// truncated file under the real name.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private string? _temp;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = path;
    }

    /// <summary>The file the body goes to.</summary>
    public string path { get; }

    /// <summary>The body is on disk, not in memory.</summary>
    public override byte[]? data => null;

    public override string? text => null;

    internal override async Task ReceiveAsync(Stream body, WebTransfer transfer, CancellationToken ct)
    {
        // An error page is not the file that was asked for: the target is left as it was.
        if (!transfer.StatusOk) return;
        var full = Path.GetFullPath(path);
        var file = Disk(() =>
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _temp = full + ".part-" + Guid.NewGuid().ToString("N")[..8];
            return new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        });
        await using (file)
        {
            var chunk = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                try { await file.WriteAsync(chunk.AsMemory(0, n), ct).ConfigureAwait(false); }
                catch (IOException e) { throw new DataProcessingException($"cannot write {path}: {e.Message}", e); }
                transfer.AddReceived(n);
            }
        }
        Disk(() =>
        {
            File.Move(_temp!, full, overwrite: true);
            return _temp = null;
        });
    }

    private T Disk<T>(Func<T> io)
    {
        try { return io(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataProcessingException($"cannot write {path}: {e.Message}", e);
        }
    }

    internal override void Abandon()
    {
        var t = Interlocked.Exchange(ref _temp, null);
        if (t is null) return;
        try { File.Delete(t); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
