/*
 * Gathers form parts in a list and turns them into HTTP content only when the request goes out.
 * ToContent walks that list on the worker thread without a lock, so add all parts before sending.
 */
using System.Net.Http.Headers;

namespace Wrenly.Engine.Web;

/// <summary>A multipart/form-data body: text fields and file parts, sent in the order added.</summary>
public sealed class WebForm
{
    private readonly List<Part> _parts = [];

    /// <summary>
    /// Data decides the kind: null marks a text field, an array (even an empty one) a file part,
    /// which then also has FileName and ContentType.
    /// </summary>
    private sealed record Part(string Name, string? Value, byte[]? Data, string? FileName, string? ContentType);

    public int Count => _parts.Count;

    public void AddField(string fieldName, string value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _parts.Add(new Part(fieldName, value ?? "", null, null, null));
    }

    /// <summary>A file part; null contents send an empty part.</summary>
    public void AddBinaryData(string fieldName, byte[]? contents, string fileName, string mimeType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        // The array is kept, not copied, so changes made to it before the transfer reads it are
        // sent.
        _parts.Add(new Part(fieldName, null, contents ?? [], fileName ?? "file.dat", mimeType ?? "application/octet-stream"));
    }

    internal HttpContent ToContent()
    {
        var form = new MultipartFormDataContent();
        foreach (var p in _parts)
        {
            HttpContent content;
            if (p.Data is null)
            {
                content = new StringContent(p.Value ?? "");
                content.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(p.Name) };
            }
            else
            {
                content = new ByteArrayContent(p.Data);
                content.Headers.ContentType = new MediaTypeHeaderValue(p.ContentType!);
                // Quoted name and file name, and no RFC 5987 "filename*": what form parsers everywhere expect.
                content.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
                {
                    Name = Quote(p.Name),
                    FileName = Quote(p.FileName!),
                };
            }
            // Add keeps a disposition that is already set, so the quoted names above survive.
            form.Add(content);
        }
        return form;
    }

    /// <summary>
    /// Backslashes go first; otherwise those added for quotes would be doubled. The name a"b
    /// becomes "a\"b".
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
