namespace Wrenly.Host.Bootstrap;

/// <summary>
/// The English shown under the start-up dialogs' fixed Chinese texts, which stay exactly as they are: a parent who
/// reads English learns what happened and what to tap.
/// </summary>
public static class DialogEnglish
{
    private static readonly Dictionary<string, string> Hints = new()
    {
        [GameManager.InitFailedHint] = "Setting up did not work. Tap 确定 (OK) to repair it.",
        [GameManager.CheckFailedHint] = "Could not check for updates. Check the network, then tap 确定 (OK) to try again.",
        [GameManager.UpdateFailedHint] = "The update did not work. Check the network, then tap 确定 (OK) to try again.",
        [GameManager.DownloadFailedHint] = "The download did not work. Check the network, then tap 确定 (OK) to try again.",
        [GameManager.DiskFullHint] = "The device is full. Free some space, then tap 确定 (OK) to try again.",
        [GameManager.NewPackageHint] = "A new version is ready. Tap 确定 (OK) to get it.",
    };

    /// <summary>The English for a dialog's hint; "" for a text that is already in English or unknown.</summary>
    public static string For(string hint)
    {
        if (Hints.TryGetValue(hint, out var english)) return english;
        // The update server's own message comes first; only the ending is ours.
        if (hint.EndsWith(GameManager.ErrSuffix, StringComparison.Ordinal))
            return "The update server could not answer. Tap 确定 (OK) to ask again.";
        return "";
    }
}
