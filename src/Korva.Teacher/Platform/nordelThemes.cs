namespace Korva.Teacher.Platform;

/// <summary>The colour palettes of the build.</summary>
#pragma warning disable IDE1006 // the name is part of the stored configuration format
public class nordelThemes
#pragma warning restore IDE1006
{
    public List<Palette> palettes = [];
}
