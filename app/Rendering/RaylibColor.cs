using Halvora.Engine;

namespace Halvora.App.Rendering;

/// <summary>Colours as raylib's bytes: the engine's float colour is packed exactly as
/// <see cref="MeshData.Pack"/> packs vertex colours, so a tint and a baked colour of one value match.</summary>
internal static class RaylibColor
{
    public static Raylib_cs.Color From(Color color) => FromPacked(MeshData.Pack(color));

    /// <summary>A colour already packed by <see cref="MeshData.Pack"/>.</summary>
    public static Raylib_cs.Color FromPacked(uint packed) =>
        new((byte)packed, (byte)(packed >> 8), (byte)(packed >> 16), (byte)(packed >> 24));
}
