using System.Diagnostics;

namespace Wrenly.Lua.Tests;

/// <summary>The independent encoders: Debian's protoc and python3-protobuf, on the schemas in Protos/.</summary>
public static class ProtoTools
{
    public static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Protos");

    private static readonly Lazy<byte[]> Set = new(() =>
    {
        var output = Path.Combine(Path.GetTempPath(), $"wrenly-protos-{Environment.ProcessId}.pb");
        Run("protoc", ["--descriptor_set_out=" + output, "--include_imports", "-I" + Folder, "kinds.proto", "old.proto"], "");
        var bytes = File.ReadAllBytes(output);
        File.Delete(output);
        return bytes;
    });

    /// <summary>The FileDescriptorSet of every schema, as protoc --descriptor_set_out --include_imports writes it.</summary>
    public static byte[] DescriptorSet => Set.Value;

    public static string DescriptorSetFile
    {
        get
        {
            var path = Path.Combine(Path.GetTempPath(), $"wrenly-protos-{Environment.ProcessId}-set.pb");
            if (!File.Exists(path)) File.WriteAllBytes(path, DescriptorSet);
            return path;
        }
    }

    /// <summary>protoc --encode of a message in text format, as lower-case hex.</summary>
    public static string ProtocEncode(string type, string text) =>
        Convert.ToHexStringLower(RunBytes("protoc", ["--encode=" + type, "-I" + Folder, "kinds.proto", "old.proto"], text));

    /// <summary>protoc --decode of hex bytes, as text format.</summary>
    public static string ProtocDecode(string type, string hex) =>
        Run("protoc", ["--decode=" + type, "-I" + Folder, "kinds.proto", "old.proto"], Convert.FromHexString(hex));

    /// <summary>python3-protobuf's deterministic encoding of a JSON message, as hex.</summary>
    public static string PythonEncode(string type, string json) =>
        Run("/usr/bin/python3", [Path.Combine(Folder, "pyproto.py"), "encode", DescriptorSetFile, type], json).Trim();

    /// <summary>python3-protobuf's JSON of hex bytes (field names as in the schema, keys sorted).</summary>
    public static string PythonDecode(string type, string hex) =>
        Run("/usr/bin/python3", [Path.Combine(Folder, "pyproto.py"), "decode", DescriptorSetFile, type], hex);

    private static string Run(string file, string[] args, string input) => Run(file, args, System.Text.Encoding.UTF8.GetBytes(input));

    private static string Run(string file, string[] args, byte[] input) => System.Text.Encoding.UTF8.GetString(RunBytes(file, args, input));

    private static byte[] RunBytes(string file, string[] args, string input) => RunBytes(file, args, System.Text.Encoding.UTF8.GetBytes(input));

    private static byte[] RunBytes(string file, string[] args, byte[] input)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(input);
        p.StandardInput.Close();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {stderr.Result}");
        return ms.ToArray();
    }
}
