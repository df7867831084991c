using Throttle.Game.UI;

namespace Throttle.Packaging;

/// <summary>--export-icons DIR: the app icon as each system's files, for the release folders.</summary>
public static class IconExport
{
    public const string PngName = "throttle.png";
    public const string IcoName = "throttle.ico";
    public const string IcnsName = "Throttle.icns";

    /// <summary>The 256-pixel PNG a Linux menu shows.</summary>
    public const int PngSize = 256;

    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // PNG-holding types of an ICNS file and their sizes in pixels (the @2x ones stand for half that in points).
    private static readonly (string Type, int Size)[] IcnsTypes =
        [("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024)];

    public static int Run(string directory)
    {
        try
        {
            Write(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"throttle: the icon files could not be written into {directory} ({e.Message}).");
            return ExitCodes.Failed;
        }

        Console.WriteLine($"throttle: wrote {PngName}, {IcoName} and {IcnsName} into {Path.GetFullPath(directory)}.");
        return 0;
    }

    /// <summary>Writes the three files into <paramref name="directory"/>, made when missing.</summary>
    public static void Write(string directory)
    {
        Directory.CreateDirectory(directory);
        var pngs = new Dictionary<int, byte[]>();
        byte[] PngOf(int size)
        {
            if (!pngs.TryGetValue(size, out var png))
            {
                var picture = AppIcon.Paint(size);
                png = IconFiles.Png(picture.Width, picture.Height, picture.Rgba!);
                pngs[size] = png;
            }

            return png;
        }

        File.WriteAllBytes(Path.Combine(directory, PngName), PngOf(PngSize));
        File.WriteAllBytes(Path.Combine(directory, IcoName), IconFiles.Ico([.. IcoSizes.Select(s => (s, PngOf(s)))]));
        File.WriteAllBytes(Path.Combine(directory, IcnsName), IconFiles.Icns([.. IcnsTypes.Select(t => (t.Type, PngOf(t.Size)))]));
    }
}
