using Raylib_cs;
using EngineTexture = Wrenly.Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Wrenly.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, updated when the texture's Version moves,
/// released after going unused for a number of frames. The entry hangs off the texture's BackendHandle,
/// so a lookup is one field read.
/// </summary>
internal sealed class TextureCache
{
    private sealed class Entry(EngineTexture source, GpuTexture gpu, TextureCache owner)
    {
        public readonly EngineTexture Source = source;
        public readonly GpuTexture Gpu = gpu;
        public readonly TextureCache Owner = owner;
        public int Version = source.Version;
        public int LastUsed;
    }

    private readonly List<Entry> _entries = [];

    public int Count => _entries.Count;

    /// <summary>The GL id to draw <paramref name="texture"/> with this frame (raylib's white texture for none).</summary>
    public uint Use(EngineTexture? texture, int frame)
    {
        if (texture is null) return Rlgl.GetTextureIdDefault();
        if (texture.BackendHandle is not Entry e || !ReferenceEquals(e.Owner, this))
        {
            e = Upload(texture);
            texture.BackendHandle = e;
            _entries.Add(e);
        }
        else if (e.Version != texture.Version)
        {
            var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(texture.Pixels.Length);
            try
            {
                Premultiplied.Copy(texture.Pixels, copy);
                unsafe { fixed (byte* p = copy) Raylib_cs.Raylib.UpdateTexture(e.Gpu, p); }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(copy);
            }
            e.Version = texture.Version;
        }
        e.LastUsed = frame;
        return e.Gpu.Id;
    }

    private unsafe Entry Upload(EngineTexture t)
    {
        uint id;
        var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(t.Pixels.Length);
        try
        {
            // Uploaded premultiplied (the frame blends that way); the engine's pixels stay straight.
            Premultiplied.Copy(t.Pixels, copy);
            fixed (byte* p = copy) id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(copy);
        }
        if (id == 0) throw new InvalidOperationException($"texture \"{t.name}\" ({t.width}x{t.height}) could not be uploaded");
        var gpu = new GpuTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        // Clamped, so bilinear sampling at an image's edge does not pull in the opposite edge.
        Raylib_cs.Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return new Entry(t, gpu, this);
    }

    /// <summary>Releases copies not drawn since <paramref name="oldestKept"/>; returns how many went.</summary>
    public int Evict(int oldestKept)
    {
        int removed = 0;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.LastUsed >= oldestKept) continue;
            Release(e);
            _entries.RemoveAt(i);
            removed++;
        }
        return removed;
    }

    public void Clear()
    {
        foreach (var e in _entries) Release(e);
        _entries.Clear();
    }

    private static void Release(Entry e)
    {
        Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        if (ReferenceEquals(e.Source.BackendHandle, e)) e.Source.BackendHandle = null;
    }
}
