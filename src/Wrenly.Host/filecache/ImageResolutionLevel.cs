namespace Wrenly.Host.FileCache;

/// <summary>The largest width a reduced cached picture may have; <see cref="LOrigin"/> keeps the original.</summary>
public enum ImageResolutionLevel
{
    LOrigin = 0,
    L64 = 64,
    L128 = 128,
    L256 = 256,
    L512 = 512,
    L1024 = 1024,
}
