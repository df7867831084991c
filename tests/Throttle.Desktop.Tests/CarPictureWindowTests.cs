/*
 * Runs the real program to check the pictures it takes of car models and smokes. One path is the
 * --capture-cars switch, which writes the pictures to a named folder; the other is a normal window
 * start, which fills a cache in the data directory and reuses it on the next start. The expected
 * names come from the catalogue through ModelNames, and Alpha reads the saved files back so that
 * the tests can judge how much of a picture is drawn. Tests marked DisplayFact open a window; the
 * rest run headless or stop at the command line.
 */
using System.Text.Json;
using Raylib_cs;
using Throttle.Game.Data;
using Throttle.Game.Scenes;

namespace Throttle.Desktop.Tests;

/// <summary>The pictures of the car models and smokes, drawn off screen by the real program in a window.</summary>
public sealed class CarPictureWindowTests : IDisposable
{
    /// <summary>
    /// The xUnit runner makes a new instance for each test, so each gets a folder name of its own.
    /// The folder is not created here, and a test that expects a refusal relies on that.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A refused run may never have created the folder, and deleting a missing one would throw.
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void Capture_switch_saves_one_see_through_picture_of_each_model_cut_to_the_model()
    {
        var into = Path.Combine(directory, "pictures");
        var (code, output) = WindowProgram.Run("--capture-cars", into);
        Assert.True(code == 0, $"The program ended with {code}:\n{output}");

        var expected = ModelNames().Select(ModelPictureCache.FileNameFor).Order().ToList();
        // Both sides are sorted because the order of a directory listing is not guaranteed.
        // Comparing whole lists finds extra pictures as well as missing ones.
        Assert.Equal(expected, Directory.GetFiles(into, "*.png").Select(Path.GetFileName).Order());
        Assert.Contains($"captured {expected.Count} pictures", output);

        foreach (var name in new[] { "Car1_LOD_combined.png", "Traffic_Bus1_LOD_combined.png", "SR_Veh_DirtBike_Lime.png" })
        {
            var picture = Alpha.Of(Path.Combine(into, name));
            Assert.Equal((256, 160), (picture.Width, picture.Height));
            // The corners must be fully transparent, which shows that the background was not saved
            // with the model.
            Assert.All(new[] { (0, 0), (255, 0), (0, 159), (255, 159) }, corner => Assert.Equal(0, picture[corner.Item1, corner.Item2]));
            // Solid paint fills much of the middle, and the model reaches the margin on at least one side.
            Assert.True(picture.ShareOpaque(96, 160, 60, 100) > 0.4f, $"{name}: the middle is not mostly the model.");
            var (left, top, right, bottom) = picture.DrawnBounds();
            // A model keeps its proportions, so a long one fills the width and a tall one the
            // height; reaching either is enough. The limits sit a little below the full 256 by 160
            // to leave room for a margin.
            Assert.True(right - left >= 230 || bottom - top >= 140, $"{name}: the model is not cut to its bounds ({left},{top})-({right},{bottom}).");
        }

        // A smoke is a soft plume: partly see-through, but there.
        var smoke = Alpha.Of(Path.Combine(into, "SmokeNormal.png"));
        // Only an alpha of 255 counts as opaque here, while the next check counts what is above
        // 96. Together they ask for a plume that is neither solid nor nearly invisible.
        Assert.True(smoke.ShareOpaque(0, 256, 0, 160) < 0.2f, "The smoke is a solid block.");
        Assert.True(smoke.ShareAbove(0, 256, 0, 160, 96) > 0.1f, "The smoke is barely visible.");
    }

    [DisplayFact]
    public void A_window_start_captures_the_garage_pictures_once_and_a_second_start_reads_them_from_the_cache()
    {
        var script = Path.Combine(directory, "script.txt");
        // The script is written into this folder before the program starts, so the folder must
        // exist by then.
        Directory.CreateDirectory(directory);
        File.WriteAllText(script, "0.5 quit\n");
        var data = Path.Combine(directory, "data");

        var first = WindowProgram.Run("--data-dir", data, "--script", script);
        Assert.True(first.Code == 0, $"The program ended with {first.Code}:\n{first.Output}");
        var cache = Path.Combine(data, ModelPictureCache.CacheFolder);
        var pictures = Directory.GetFiles(cache, "*.png");
        // Each picture has a stamp file beside it, so the two counts must agree.
        Assert.Equal(pictures.Length, Directory.GetFiles(cache, "*" + ModelPictureCache.StampExtension).Length);
        Assert.Contains(Path.Combine(cache, "Car1_LOD_combined.png"), pictures);
        Assert.Contains(Path.Combine(cache, "SmokeFire.png"), pictures);
        Assert.Contains($"{pictures.Length} captured", first.Output);
        // Kept from the first run to compare after the second: an unchanged time shows that the
        // picture was not written again, whatever the output says.
        var written = File.GetLastWriteTimeUtc(Path.Combine(cache, "Car1_LOD_combined.png"));

        var second = WindowProgram.Run("--data-dir", data, "--script", script);
        Assert.True(second.Code == 0, $"The program ended with {second.Code}:\n{second.Output}");
        Assert.Contains("0 captured", second.Output);
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(cache, "Car1_LOD_combined.png")));
    }

    [Fact]
    public void A_headless_run_keeps_the_pictures_made_by_code_and_makes_no_cache()
    {
        var data = Path.Combine(directory, "data");
        var (code, output) = WindowProgram.Run("--headless", "--max-seconds", "1", "--data-dir", data);

        Assert.True(code == 0, $"The program ended with {code}:\n{output}");
        // Without a window there is nothing to draw with, so not even an empty cache folder may
        // appear.
        Assert.False(Directory.Exists(Path.Combine(data, ModelPictureCache.CacheFolder)));
        Assert.DoesNotContain("Car pictures", output);
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--demo")]
    [InlineData("--level", "3")]
    [InlineData("--screenshot", "shot.png")]
    public void Capture_switch_refuses_options_of_a_game_run(params string[] other)
    {
        var (code, output) = WindowProgram.Run(["--capture-cars", Path.Combine(directory, "pictures"), .. other]);

        // Exit code 2 with no folder made shows that the options were refused before any capture
        // began.
        Assert.Equal(2, code);
        Assert.Contains("--capture-cars", output);
        Assert.False(Directory.Exists(Path.Combine(directory, "pictures")));
    }

    [Fact]
    public void Capture_switch_needs_a_folder()
    {
        Assert.Equal("out", CommandLine.Parse(["--capture-cars", "out"]).CaptureCarsDirectory);
        // A missing value, a blank one and another switch in the value's place must each be
        // refused; otherwise "--headless" would be taken as a folder name.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--capture-cars"]));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--capture-cars", " "]));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--capture-cars", "--headless"]));
    }

    /// <summary>Template names of every traffic model, car and smoke the catalogue names.</summary>
    private static IEnumerable<string> ModelNames()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", CatalogueLoader.FileName)));
        var root = json.RootElement;
        var traffic = root.GetProperty("otherCarTemplates").EnumerateArray().Select(e => e.GetString()!);
        var cars = root.GetProperty("carInofs").EnumerateArray().Select(e => e.GetProperty("carTemplate").GetString()!);
        // Smoke templates are named by their root object ("SmokeFire" for "Smokes/Fire").
        var smokes = root.GetProperty("smokeInfos").EnumerateArray().Select(e => "Smoke" + e.GetProperty("smokeTemplate").GetString()!["Smokes/".Length..]);
        // ToList has to run before the method returns: the queries are lazy, and reading their
        // elements after the document is disposed would throw. Distinct is needed because a
        // template named more than once still gets a single picture.
        return traffic.Concat(cars).Concat(smokes).Distinct().ToList();
    }

    /// <summary>The alpha channel of a PNG.</summary>
    private sealed class Alpha
    {
        private readonly byte[] alpha;

        private Alpha(byte[] alpha, int width, int height)
        {
            this.alpha = alpha;
            Width = width;
            Height = height;
        }

        public int Width { get; }

        public int Height { get; }

        /// <summary>
        /// Rows are stored one after another from the top: in a picture 256 wide, (3, 2) is at 2 *
        /// 256 + 3 = 515.
        /// </summary>
        public int this[int x, int y] => alpha[y * Width + x];

        public static unsafe Alpha Of(string path)
        {
            // The image lives in raylib's own memory, which the garbage collector does not free,
            // hence the finally block. A file that cannot be loaded gives an image of width 0
            // instead of an exception.
            var image = Raylib.LoadImage(path);
            try
            {
                Assert.True(image.Width > 0, $"'{path}' is not a picture.");
                // This is a second native buffer with one colour per pixel. Its alpha values are
                // copied into a managed array, so the result outlives both buffers.
                var colors = Raylib.LoadImageColors(image);
                var alpha = new byte[image.Width * image.Height];
                for (var i = 0; i < alpha.Length; i++)
                {
                    alpha[i] = colors[i].A;
                }

                Raylib.UnloadImageColors(colors);
                return new Alpha(alpha, image.Width, image.Height);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public float ShareOpaque(int x0, int x1, int y0, int y1) => ShareAbove(x0, x1, y0, y1, 254);

        /// <summary>
        /// The upper ends x1 and y1 are left out, and the threshold itself does not count. The
        /// middle region of 96 to 160 by 60 to 100 holds 64 * 40 = 2560 pixels, so a share above
        /// 0.4 takes more than 1024 of them. An empty region would divide by zero.
        /// </summary>
        public float ShareAbove(int x0, int x1, int y0, int y1, int threshold)
        {
            var count = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    count += this[x, y] > threshold ? 1 : 0;
                }
            }

            return count / (float)((x1 - x0) * (y1 - y0));
        }

        /// <summary>
        /// Right and bottom are the last drawn column and row, so a model from column 10 to 245
        /// gives a difference of 235 although it covers 236 columns.
        /// </summary>
        public (int Left, int Top, int Right, int Bottom) DrawnBounds()
        {
            // The start values are inside out, so the first drawn pixel sets all four. A blank
            // picture keeps them and gives negative spans, which fail the size check.
            int left = Width, top = Height, right = -1, bottom = -1;
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    if (this[x, y] > 0)
                    {
                        (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                    }
                }
            }

            return (left, top, right, bottom);
        }
    }
}
