using System.Text;

namespace Wrenly.Host.FileCache;

public sealed partial class RemoteFileCacheMgr
{
    private static readonly char[] QueryUnsafe = ['\\', '/', ':', '"', '*', '<', '>', '|'];

    /// <summary>
    /// Where a URL is cached: the folder of the first module key found in the URL's key text (else the default
    /// folder), then the key text from its first "/". Scheme and host are not part of it, so two hosts serving
    /// one path share a file; a query becomes a "_" suffix. "" when the URL cannot be parsed, or when its path
    /// would leave the cache folder (such a URL is refused rather than written somewhere else on the disk).
    /// </summary>
    internal string getCacheFilePathFromUrl(string url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Log.Error("RemoteFileCacheMgr: cannot parse url [{0}]", url);
            return "";
        }
        string key = url.StartsWith("file://", StringComparison.Ordinal)
            ? "/" + (url.Length > 10 ? url[10..] : "")
            : uri.AbsoluteUri.Replace("//", "", StringComparison.Ordinal);

        int q = key.LastIndexOf('?');
        if (q > 0) key = key[..q] + "_" + ReplaceUnsafe(key[(q + 1)..]);

        string folder = CACHE_FILE_DEFAULT_FOLDER;
        foreach (var (moduleKey, moduleFolder) in MODULE_CACHE_FILE_FOLDERS)
        {
            if (key.Contains(moduleKey, StringComparison.Ordinal))
            {
                folder = moduleFolder;
                break;
            }
        }

        int slash = key.IndexOf('/');
        if (slash < 0 || !StaysInside(folder, key[slash..]))
        {
            Log.Error("RemoteFileCacheMgr: refused url [{0}]: its cache path would leave the cache folder {1}", url, folder);
            return "";
        }
        return folder + key[slash..];
    }

    /// <summary>True when folder + rest names a file inside the folder: no ".." step, nothing but the folder itself.</summary>
    private static bool StaysInside(string folder, string rest)
    {
        foreach (var segment in rest.Split('/', '\\'))
            if (segment == "..") return false;
        if (rest.Trim('/').Length == 0 || rest.IndexOf('\0') >= 0) return false;
        string root = Path.GetFullPath(folder).TrimEnd('/') + "/";
        return Path.GetFullPath(folder + rest).StartsWith(root, StringComparison.Ordinal);
    }

    private static string ReplaceUnsafe(string query)
    {
        var sb = new StringBuilder(query);
        for (int i = 0; i < sb.Length; i++)
            if (Array.IndexOf(QueryUnsafe, sb[i]) >= 0) sb[i] = '_';
        return sb.ToString();
    }
}
