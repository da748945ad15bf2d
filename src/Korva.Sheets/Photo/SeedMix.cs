namespace Korva.Sheets.Photo;

/// <summary>Derives generator seeds from a scene seed and a purpose; stable across runs, unlike HashCode.</summary>
internal static class SeedMix
{
    public static int Of(int seed, int stream, int index = 0)
    {
        unchecked
        {
            var h = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;
            h ^= (ulong)(uint)stream * 0xC2B2AE3D27D4EB4FUL;
            h ^= (ulong)(uint)index * 0x165667B19E3779F9UL;
            h ^= h >> 31;
            h *= 0xBF58476D1CE4E5B9UL;
            h ^= h >> 29;
            return (int)(h & 0x7FFFFFFF);
        }
    }
}
