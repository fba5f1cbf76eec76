namespace Wrenly.Tools.DevServer.Logs;

/// <summary>One upload that passed the checks, with what the endpoint answered.</summary>
public sealed record LogBatch(
    string FieldName,
    string? FileName,
    string? ContentType,
    int PartCount,
    byte[] Gzip,
    IReadOnlyList<string> Lines,
    int AnsweredStatus,
    string AnsweredBody)
{
    /// <summary>Answered 200 "OK": the client will not send these lines again.</summary>
    public bool Accepted => AnsweredStatus == 200 && AnsweredBody == "OK";
}
