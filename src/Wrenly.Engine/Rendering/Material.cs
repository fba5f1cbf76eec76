using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Rendering;

/// <summary>How a shader's pixels meet what is already drawn.</summary>
public enum DrawBlend { Alpha, Additive }

/// <summary>
/// A named way of drawing. The backend knows three: "Default" (alpha blending), "Additive" (light that adds up:
/// glows, sparks) and "Flowlight" (the picture as usual with a band of light sweeping across it).
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    public static readonly Shader Default = Add(new Shader("Default", DrawBlend.Alpha, false), "UI/Default", "Sprites/Default", "Unlit/Transparent");
    public static readonly Shader Additive = Add(new Shader("Additive", DrawBlend.Additive, false), "Particles/Additive", "Mobile/Particles/Additive");
    public static readonly Shader Flowlight = Add(new Shader("Flowlight", DrawBlend.Alpha, true), "UI/Flowlight");

    private Shader(string name, DrawBlend blend, bool shimmer)
    {
        this.name = name;
        Blend = blend;
        Shimmer = shimmer;
    }

    public string name { get; }
    public DrawBlend Blend { get; }
    /// <summary>A moving band of light is added over the drawing.</summary>
    public bool Shimmer { get; }

    private static Shader Add(Shader s, params string[] aliases)
    {
        ByName[s.name] = s;
        foreach (var a in aliases) ByName[a] = s;
        return s;
    }

    /// <summary>The shader of a name (or a known alias), or null with a warning.</summary>
    public static Shader? Find(string name)
    {
        if (ByName.TryGetValue(name, out var s)) return s;
        Log.Warning("no shader named \"{0}\" (known: Default, Additive, Flowlight)", name);
        return null;
    }

    public override string ToString() => name + " (Shader)";
}

/// <summary>A shader with its colour and picture; shared by the renderers and images that use it.</summary>
public sealed class Material
{
    public const string DefaultUIMaterialName = "Default UI Material";

    public Material(Shader shader) => this.shader = shader;

    public Material(Material other)
    {
        shader = other.shader;
        color = other.color;
        mainTexture = other.mainTexture;
        name = other.name;
    }

    public string name { get; set; } = "";
    public Shader shader { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture2D? mainTexture { get; set; }

    /// <summary>Speed of the Flowlight band: sweeps per second.</summary>
    public float flowSpeed { get; set; } = 0.5f;

    public override string ToString() => name + " (Material)";
}
