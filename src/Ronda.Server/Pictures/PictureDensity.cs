namespace Ronda.Server.Pictures;

/// <summary>
/// A picture kept at several densities: "plano.png" holds one pixel per plan unit, "plano@2x.png" two
/// per unit on each side, and so on. A client that asks for no density gets the plain file, as before.
/// </summary>
public static class PictureDensity
{
    /// <summary>The densest copy asked for that a picture may have; past it, memory outgrows sharpness.</summary>
    public const int MaxDensity = 4;

    /// <summary>The file name of <paramref name="name"/> at <paramref name="density"/> pixels per unit.</summary>
    public static string NameAt(string name, int density)
    {
        if (density <= 1) return name;
        var dot = name.LastIndexOf('.');
        var (stem, extension) = dot > 0 ? (name[..dot], name[dot..]) : (name, "");
        return $"{stem}@{density}x{extension}";
    }

    /// <summary>
    /// The densest stored copy of <paramref name="file"/> at no more than the density asked (a whole
    /// number from 1 to <see cref="MaxDensity"/>; anything else asks for the plain file).
    /// </summary>
    public static string Pick(string file, string? densidad)
    {
        if (!int.TryParse(densidad, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var asked)
            || asked > MaxDensity)
            return file;
        var folder = Path.GetDirectoryName(file)!;
        for (var d = asked; d >= 2; d--)
        {
            var variant = Path.Combine(folder, NameAt(Path.GetFileName(file), d));
            if (File.Exists(variant)) return variant;
        }
        return file;
    }
}
