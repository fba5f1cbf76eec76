namespace Wrenly.Host.Reading;

/// <summary>What the reading display is doing; the names are written to the log.</summary>
public enum ReadMode
{
    None = 0,
    /// <summary>The whole audio plays, the words light up and the view keeps to the spoken page.</summary>
    WordByWordLock = 1,
    WordByWordLockPause = 2,
    /// <summary>One tapped sentence plays alone.</summary>
    SingleSentence = 3,
}
