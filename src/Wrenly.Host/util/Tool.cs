using System.Xml;

namespace Wrenly.Host.Utilities;

/// <summary>Date and duration parsing, user marks, file helpers and the build's platform.</summary>
public static partial class Tool
{
    public enum PlatformType
    {
        UnknownPlatform = 0,
        Editor = 1,
        IOS = 2,
        Android = 3,
    }

    private const string NoticeTag = "NoticeMgr";

    private sealed record Coder(string Table, NumConfusion Confusion);
    private static Coder? _coder;

    /// <summary>The login protocol expects the Android platform code from every build.</summary>
    public static PlatformType GetPlatform() => PlatformType.Android;

    /// <summary>An XML Schema date-time in local time; text without a zone is taken as local already.</summary>
    public static DateTime GetDateTime(string text)
    {
        var zone = Util.Clock.LocalTimeZone;
        var parsed = XmlConvert.ToDateTime(text, XmlDateTimeSerializationMode.RoundtripKind);
        if (parsed.Kind == DateTimeKind.Unspecified)
            return zone.Equals(TimeZoneInfo.Local) ? DateTime.SpecifyKind(parsed, DateTimeKind.Local) : parsed;
        var local = TimeZoneInfo.ConvertTime(XmlConvert.ToDateTimeOffset(text), zone).DateTime;
        return zone.Equals(TimeZoneInfo.Local) ? DateTime.SpecifyKind(local, DateTimeKind.Local) : local;
    }

    /// <summary>"" and "0" are zero; other text is parsed, and a parse error is logged (the span is then zero).</summary>
    public static TimeSpan GetTimeSpan(string text)
    {
        if (string.IsNullOrEmpty(text) || text == "0") return TimeSpan.Zero;
        var span = TimeDurationParsor.GetTimeSpan(text, out string err);
        if (err.Length > 0) Log.Error("[" + NoticeTag + "] timespan({0}) parse err: {1}", text, err);
        return span;
    }

    /// <summary>The user id as a mark of <see cref="CommonData.NUM_CONFUSION_RLT_LEN"/> characters.</summary>
    public static string GetUserMark(long uid) => NumCoder.Confuse(uid, CommonData.NUM_CONFUSION_RLT_LEN);

    /// <summary>The user id of a mark (any case); 0 for text that is not a mark.</summary>
    public static long GetUidFromMark(string mark) => NumCoder.DeConfuse(mark);

    /// <summary>Built on first use, and again if the deployment replaced the code table since.</summary>
    private static NumConfusion NumCoder
    {
        get
        {
            string table = CommonData.NUM_CONFUSION_CODE;
            var coder = Volatile.Read(ref _coder);
            if (coder is null || !ReferenceEquals(coder.Table, table))
            {
                coder = new Coder(table, new NumConfusion(table.ToCharArray(), CommonData.NUM_CONFUSION_BASE));
                Volatile.Write(ref _coder, coder);
            }
            return coder.Confusion;
        }
    }
}
