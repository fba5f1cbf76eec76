using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Host.UI.Effects;

/// <summary>The screen's size and its camera's size in pixels; the camera is the one on this object.</summary>
public sealed class GameCameraView : Behaviour
{
    public Vector2 GetScreenViewPixel() => new(gameObject.World.Screen.width, gameObject.World.Screen.height);

    public Vector2 GetScreenPixel()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Error("GameCameraView on {0} has no camera", gameObject.name);
            return Vector2.Zero;
        }
        return new Vector2(camera.pixelWidth, camera.pixelHeight);
    }
}

/// <summary>Transparent pixels of its image do not take taps.</summary>
public sealed class ImagePlus : Behaviour
{
    public float threshold = 0.5f;

    protected override void Start()
    {
        if (GetComponent<Image>() is { } image) image.alphaHitTestMinimumThreshold = threshold;
    }
}

/// <summary>Gives its image's own material the shader named by <see cref="shaderPath"/>.</summary>
public sealed class ChangeShader : Behaviour
{
    public string shaderPath = "";

    protected override void Start()
    {
        if (GetComponent<Image>() is not { } image) return;
        if (Shader.Find(shaderPath) is not { } shader)
        {
            Log.Warning("ChangeShader: no shader named {0}", shaderPath);
            return;
        }
        // The shared default material is every graphic's; this image gets its own copy.
        if (image.material == Graphic.defaultGraphicMaterial) image.material = new Material(image.material);
        image.material.shader = shader;
    }
}

/// <summary>Makes its image's own material shimmer with the flowing light, unless it is the shared default one.</summary>
public sealed class ChangeLightShader : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Image>() is not { } image) return;
        if (image.material == Graphic.defaultGraphicMaterial || image.material.name == Material.DefaultUIMaterialName) return;
        image.material.shader = Shader.Find("Flowlight") ?? Shader.Flowlight;
    }
}

/// <summary>
/// A scene template and the instance made from it; the instance goes when this does. Templates name it "PScene"
/// (the progress-scene record of the host already has that type name).
/// </summary>
public sealed class PSceneHolder : Behaviour
{
    public GameObject? prefab;
    public GameObject? instance;

    protected override void OnDestroy()
    {
        if (instance is { IsDestroyed: false }) EngineObject.DestroyImmediate(instance);
        instance = null;
    }
}

/// <summary>One model part: where its bundle is and the bone it hangs on.</summary>
public sealed class ModelAddParts : Component
{
    public string bundlePath = "";
    public string bundleName = "";
    public string boneName = "";
}

/// <summary>The parts of a model, by index.</summary>
public sealed class ModelAddPartsList : Component
{
    public List<ModelAddParts>? parts;

    public int GetCount() => parts?.Count ?? 0;

    public ModelAddParts? GetIndex(int id) => parts is not null && id >= 0 && id < parts.Count ? parts[id] : null;
}

/// <summary>What a dropped item shows, for the scene templates.</summary>
public sealed class UIDropItem : Component
{
    public GameObject? animator;
    public GameObject? icon;
    public GameObject? line;
    public GameObject? trail;
    public GameObject? obj;
    public MotionTrail? motionTrail;
    public int id;
}

/// <summary>Shader names and paths the scene templates refer to.</summary>
public sealed class ShaderCollecter : Component
{
    public List<string> shaderNames = [];
    public List<string> shaderPaths = [];
}

/// <summary>Carried by scene data; no behaviour.</summary>
public sealed class BloomAdd : Behaviour { }

/// <summary>Carried by scene data; no behaviour.</summary>
public sealed class CombineMeshRender : Behaviour { }

/// <summary>Carried by scene data; no behaviour.</summary>
public sealed class LineRenderAdjust : Behaviour { }
