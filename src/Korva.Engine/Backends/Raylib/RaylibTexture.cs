using Raylib_cs;

namespace Korva.Engine.Backends.Raylib;

/// <summary>The GPU copy of an engine texture, with the version of the pixels it holds.</summary>
internal sealed class RaylibTexture : IDisposable
{
    public RaylibTexture(Texture2D handle) => Handle = handle;

    public Texture2D Handle { get; }
    public int Version { get; set; } = -1;

    public void Dispose()
    {
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.UnloadTexture(Handle);
    }
}
