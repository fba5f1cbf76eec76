using System.Globalization;

namespace Wrenly.Host.Net;

/// <summary>
/// A server address written HOST:PORT, an IPv6 host in brackets ([::1]:9000). The settings, the command line,
/// the session client and the scripts all read addresses through this one type, so they fail the same way.
/// </summary>
public readonly record struct HostPort(string Host, int Port)
{
    public const string Example = "127.0.0.1:7200";

    /// <summary>Reads HOST:PORT; false with a reason for the user when it is not of that form.</summary>
    public static bool TryParse(string? text, out HostPort address, out string problem)
    {
        address = default;
        problem = Check(text, out var host, out var port);
        if (problem.Length > 0) return false;
        address = new HostPort(host, port);
        return true;
    }

    public static bool TryParse(string? text, out HostPort address) => TryParse(text, out address, out _);

    /// <summary>Reads HOST:PORT; a <see cref="FormatException"/> saying what is wrong when it is not of that form.</summary>
    public static HostPort Parse(string? text) =>
        TryParse(text, out var address, out var problem)
            ? address
            : throw new FormatException($"the server address \"{text}\" is not HOST:PORT (e.g. {Example}): {problem}");

    /// <summary>True when the text has no port part at all (as opposed to a port that is wrong).</summary>
    public static bool LacksPort(string? problem) => problem == NoPort;

    /// <summary>HOST:PORT again, with an IPv6 host put back into brackets.</summary>
    public override string ToString() =>
        Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    private const string NoPort = "it has no port after a ':'";

    private static string Check(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return "it is empty";
        if (text.Any(char.IsWhiteSpace)) return "it has a space in it";
        int colon = text.LastIndexOf(':');
        if (colon < 0 || (text.StartsWith('[') && colon < text.IndexOf(']'))) return NoPort;
        var portText = text[(colon + 1)..];
        if (portText.Length == 0) return NoPort;
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            port = 0;
            return $"the port \"{portText}\" is not a number from 1 to 65535";
        }
        host = text[..colon];
        if (host.StartsWith('[') || host.EndsWith(']'))
        {
            if (!(host.StartsWith('[') && host.EndsWith(']')) || host.Length < 3) return "the brackets around the host do not match";
            host = host[1..^1];
        }
        else if (host.Contains(':', StringComparison.Ordinal)) return "an IPv6 host goes in brackets, e.g. [::1]:9000";
        if (host.Length == 0) return "it has no host before the port";
        return "";
    }
}
