namespace Wrenly.Engine.Resources;

/// <summary>A template that cannot be read or built; the message names the file, the object path and the field.</summary>
public sealed class TemplateException(string file, string objectPath, string? field, string problem)
    : Exception(field is null ? $"{file}: object \"{objectPath}\": {problem}" : $"{file}: object \"{objectPath}\", field \"{field}\": {problem}")
{
    public string File { get; } = file;
    public string ObjectPath { get; } = objectPath;
    public string? Field { get; } = field;
    public string Problem { get; } = problem;
}
