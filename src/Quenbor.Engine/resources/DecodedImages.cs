using System.Collections.Concurrent;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.Resources;

/// <summary>Pictures decoded once for every engine a process runs in turn (a process that plays many replays one after
/// another decodes the same files for each). Each engine gets pixels of its own, so nothing one game does to a
/// texture reaches the next.</summary>
public sealed class DecodedImages
{
    readonly ConcurrentDictionary<string, Texture> _decoded = new(StringComparer.Ordinal);

    public Texture Get(string file)
    {
        var original = _decoded.GetOrAdd(file, ResourceLoader.DecodeTexture);
        return new Texture(original.width, original.height, (byte[])original.pixels.Clone());
    }
}
