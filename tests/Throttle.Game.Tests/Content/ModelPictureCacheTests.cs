/*
 * Checks the cache of model pictures on disk: how a template name becomes a file name, when a
 * picture counts as missing, stale or fresh, and which models get captured again. A picture is a
 * PNG with a stamp file beside it that holds the model's fingerprint, and both must fit for it to
 * be reused. FakeCapture takes the place of real drawing, writing just enough of a PNG and
 * recording what the scene showed at each call. The tests compare those records with names read
 * straight from the catalogue's JSON.
 */
using System.Buffers.Binary;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors;
using Throttle.Game.Data;
using Throttle.Game.Scenes;

namespace Throttle.Game.Tests.Content;

public sealed class ModelPictureCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name, and the folder
    /// does not exist until something creates it.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-pictures-" + Guid.NewGuid().ToString("N"));
    private readonly Logger log = new() { WriteToStandardError = false };

    /// <summary>
    /// GameInformation keeps static state that a catalogue load changes, so it is reset before and
    /// after each test to keep one from affecting the next.
    /// </summary>
    public ModelPictureCacheTests() => GameInformation.ResetStatics();

    public void Dispose()
    {
        GameInformation.ResetStatics();
        // The file name tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// The rows fix these rules: a leading dot, a dot right after a kept dot, and each character
    /// outside the plain set become an underscore; a trailing dot is dropped; Windows device names
    /// get an underscore in front, even with an extension; an empty name becomes "model". So
    /// "../../etc/passwd" goes dot to "_", dot kept, slash to "_", dot kept, dot to "_", slash to
    /// "_", giving "_._.__etc_passwd".
    /// </summary>
    [Theory]
    [InlineData("Traffic/Car1_LOD_combined", "Traffic_Car1_LOD_combined.png")]
    [InlineData("SmokeFire", "SmokeFire.png")]
    [InlineData("../../etc/passwd", "_._.__etc_passwd.png")]
    [InlineData("..", "_.png")]
    [InlineData("...", "_._.png")]
    [InlineData(".hidden", "_hidden.png")]
    [InlineData("a..b", "a._b.png")]
    [InlineData("trailing.", "trailing.png")]
    [InlineData("C:\\Windows\\win.ini", "C__Windows_win.ini.png")]
    [InlineData("tab\there\nnew\0nul", "tab_here_new_nul.png")]
    [InlineData("bell\u0007\u001b[31m", "bell___31m.png")]
    [InlineData("wild*?<>|\"card", "wild______card.png")]
    [InlineData("café car", "caf__car.png")]
    [InlineData("CON", "_CON.png")]
    [InlineData("nul.txt", "_nul.txt.png")]
    [InlineData("", "model.png")]
    public void Template_names_become_safe_file_names(string templateName, string expected)
    {
        var name = ModelPictureCache.FileNameFor(templateName);

        Assert.Equal(expected, name);
        Assert.Equal(name, Path.GetFileName(name));
        Assert.DoesNotContain("..", name);
        // Path.GetFileName splits on a backslash or colon only on Windows, so both are looked for
        // by hand to give the same check on other systems.
        Assert.DoesNotContain(name, c => char.IsControl(c) || c is '/' or '\\' or ':');
        Assert.False(name.StartsWith('.'));
    }

    [Fact]
    public void A_very_long_name_is_cut_and_still_names_a_png()
    {
        var name = ModelPictureCache.FileNameFor(new string('a', 300) + "/../x");

        // The cut at 100 characters comes before the extension is added, so the result is 104 long
        // and the slashes and dots at the end are gone.
        Assert.Equal(new string('a', 100) + ".png", name);
    }

    [Fact]
    public void A_picture_is_missing_stale_or_fresh_by_its_file_and_the_models_fingerprint()
    {
        // WritePng does not create folders, so this one must exist first.
        Directory.CreateDirectory(directory);
        var model = CarModels.BuildTemplate("sedan", ColorF.FromHtml("#D93A32"), ColorF.FromHtml("#2A2D33"));
        model.Root.Name = "Traffic/Sedan";
        var fingerprint = ModelPictureCache.Fingerprint(model);
        var picture = Path.Combine(directory, ModelPictureCache.FileNameFor(model.Name));

        Assert.Equal(PictureState.Missing, ModelPictureCache.StateOf(directory, model.Name, fingerprint));

        // A picture without its stamp may be from any model.
        FakeCapture.WritePng(picture, 256, 160);
        Assert.Equal(PictureState.Stale, ModelPictureCache.StateOf(directory, model.Name, fingerprint));

        // The picture itself is unchanged here; the stamp alone turns it from stale to fresh.
        Assert.True(ModelPictureCache.WriteStamp(directory, model.Name, fingerprint, log));
        Assert.Equal(PictureState.Fresh, ModelPictureCache.StateOf(directory, model.Name, fingerprint));
        Assert.Equal((256, 160), (ModelPictureCache.Load(directory, model.Name, "CarImages/Sedan")!.Width, 160));

        // The same model built again keeps its fingerprint; new paint, a moved part or a new effect setting does not.
        var again = CarModels.BuildTemplate("sedan", ColorF.FromHtml("#D93A32"), ColorF.FromHtml("#2A2D33"));
        again.Root.Name = "Traffic/Sedan";
        Assert.Equal(fingerprint, ModelPictureCache.Fingerprint(again));
        var repainted = CarModels.BuildTemplate("sedan", ColorF.FromHtml("#2F6FD6"), ColorF.FromHtml("#2A2D33"));
        // Given the same name, so the same picture and stamp are looked up and only the paint
        // differs.
        repainted.Root.Name = "Traffic/Sedan";
        Assert.Equal(PictureState.Stale, ModelPictureCache.StateOf(directory, model.Name, ModelPictureCache.Fingerprint(repainted)));
        // Changes the second model in place, so this must come after the check that its
        // fingerprint equals the first one's.
        again.Root.Find(CarModels.WheelsName)!.Transform.LocalPosition += new Vector3(0f, 0.1f, 0f);
        Assert.NotEqual(fingerprint, ModelPictureCache.Fingerprint(again));
        var smoke = GameEffects.Smoke("Fire")!;
        var smokeFingerprint = ModelPictureCache.Fingerprint(smoke);
        smoke.Root.GetComponent<ParticleSystem>()!.EmissionRate *= 2f;
        Assert.NotEqual(smokeFingerprint, ModelPictureCache.Fingerprint(smoke));

        // A file that is not a PNG (cut short, say) is stale even with the right stamp.
        File.WriteAllBytes(picture, [0x89, 0x50, 0x4E]);
        Assert.Equal(PictureState.Stale, ModelPictureCache.StateOf(directory, model.Name, fingerprint));
        Assert.Null(ModelPictureCache.Load(directory, model.Name, "CarImages/Sedan"));
    }

    [Fact]
    public void The_garage_captures_what_is_missing_or_stale_once_and_then_hands_out_the_cached_pictures()
    {
        var content = new GameContent(GameContent.DefaultDirectory);
        var capture = new FakeCapture();

        // With no folder yet, every garage model is missing, so the returned count of captures
        // must equal the whole garage.
        var cold = ModelPictureCache.PrepareGarage(content, directory, capture, log);

        // Every car and smoke of the catalogue, each once; traffic models are not the garage's.
        var catalogue = CatalogueJson();
        var garage = catalogue.Cars.Concat(catalogue.Smokes).ToList();
        Assert.Equal(garage.Count, cold);
        // Both sides are sorted, so the test does not depend on the order of capture, yet a model
        // captured twice would still fail.
        Assert.Equal(garage.Select(ModelPictureCache.FileNameFor).Order(), capture.Written.Select(Path.GetFileName).Order());
        var car = content.FindPicture("CarImages/Car1_LOD_combined")!;
        Assert.Equal(Path.Combine(Path.GetFullPath(directory), "Car1_LOD_combined.png"), car.SourceFile);
        Assert.Equal((256, 160), (car.Width, car.Height));
        Assert.NotNull(content.FindPicture("SmokeImages/Fire")!.SourceFile);

        // The catalogue, loaded as the game loads it, carries them as the cars' and smokes' pictures.
        var runtime = new Runtime();
        runtime.Scenes.Register("Catalogue", _ => { });
        runtime.Scenes.LoadSceneNow(0);
        var loaded = runtime.CreateObject(nameof(GameInformation)).AddComponent<GameInformation>();
        // Uses the same content object that PrepareGarage was given, because the captured pictures
        // are handed out through it.
        CatalogueLoader.LoadFile(loaded, Path.Combine(content.ContentDirectory, CatalogueLoader.FileName), content.ForCatalogue);
        Assert.All(loaded.carInofs, c => Assert.Equal(ModelPictureCache.FileNameFor(c.carTemplate!.Name), Path.GetFileName(c.carSprite!.SourceFile)));
        Assert.All(loaded.smokeInfos, s => Assert.Equal(ModelPictureCache.FileNameFor(s.smokeTemplate!.Name), Path.GetFileName(s.SmokeSprite!.SourceFile)));

        // Warm: nothing is drawn.
        capture.Written.Clear();
        // A new content object holds nothing from the first run, so skipping the captures can only
        // rest on the files on disk.
        Assert.Equal(0, ModelPictureCache.PrepareGarage(new GameContent(GameContent.DefaultDirectory), directory, capture, log));
        Assert.Empty(capture.Written);

        // A stamp from another version of one model, and one picture gone: just those two are captured again.
        File.WriteAllText(Path.Combine(directory, "Van1_LOD_combined.hash"), "0123\n");
        File.Delete(Path.Combine(directory, "SmokeNeon.png"));
        var fresh = new GameContent(GameContent.DefaultDirectory);
        Assert.Equal(2, ModelPictureCache.PrepareGarage(fresh, directory, capture, log));
        Assert.Equal(["SmokeNeon.png", "Van1_LOD_combined.png"], capture.Written.Select(Path.GetFileName).Order());
        Assert.NotNull(fresh.FindPicture("SmokeImages/Neon")!.SourceFile);
    }

    [Fact]
    public void A_failed_capture_leaves_the_code_made_picture_in_use_and_is_tried_again_next_time()
    {
        var capture = new FakeCapture { Refuse = "Car2_LOD_combined" };
        var content = new GameContent(GameContent.DefaultDirectory);

        ModelPictureCache.PrepareGarage(content, directory, capture, log);

        // A null SourceFile marks a picture that was not loaded from a file.
        Assert.Null(content.FindPicture("CarImages/Car2_LOD_combined")!.SourceFile);
        Assert.NotNull(content.FindPicture("CarImages/Car1_LOD_combined")!.SourceFile);
        capture.Refuse = null;
        capture.Written.Clear();
        // The other pictures were stamped in the first run, so only the refused one is left to
        // capture.
        Assert.Equal(1, ModelPictureCache.PrepareGarage(new GameContent(GameContent.DefaultDirectory), directory, capture, log));
    }

    [Fact]
    public void Capture_shows_each_traffic_model_alone_in_the_three_quarter_pose_and_saves_it_under_its_name()
    {
        var content = new GameContent(GameContent.DefaultDirectory);
        var capture = new FakeCapture();
        using var scene = new ModelCaptureScene(content, capture, log);

        var written = scene.CaptureTraffic(directory);

        var traffic = CatalogueJson().Traffic;
        Assert.Equal(traffic.Count, written);
        // Not sorted, unlike the garage check: the loop below pairs capture i with traffic name i,
        // so the order must match.
        Assert.Equal(traffic.Select(ModelPictureCache.FileNameFor), capture.Written.Select(Path.GetFileName));
        for (var i = 0; i < capture.Seen.Count; i++)
        {
            var (shown, euler, time) = capture.Seen[i];
            // A list of exactly one name also proves that the models captured before it are no
            // longer visible.
            Assert.Equal([traffic[i]], shown);
            Assert.Equal(CaptureCar.PoseEuler.Y, euler.Y, 3);
            Assert.Equal(0f, euler.X, 3);
            if (i > 0)
            {
                Assert.True(time - capture.Seen[i - 1].Time >= CaptureCar.SecondsBetweenModels, $"capture {i} came too soon");
            }
        }

        // Each picture is stamped for the model it shows.
        Assert.All(traffic, name => Assert.True(File.Exists(Path.Combine(directory, ModelPictureCache.StampNameFor(name)))));
    }

    [Fact]
    public void Effects_run_before_their_capture_so_the_picture_shows_their_particles()
    {
        var content = new GameContent(GameContent.DefaultDirectory);
        var capture = new FakeCapture();
        using var scene = new ModelCaptureScene(content, capture, log);

        // The effect goes first and the car second, and the expected lists below follow that
        // order. The car shows that no particles are left over from the effect.
        scene.Capture(directory, [content.FindTemplate("Smokes/Fire")!, content.FindTemplate("Car1_LOD_combined")!]);

        Assert.Equal([true, false], capture.Particles);
        // The effect is captured in three layers, the car in one.
        Assert.Equal([3, 1], capture.Layers);
    }

    /// <summary>
    /// Reads the names from the JSON without CatalogueLoader, so the expected values do not come
    /// from the code they check. Car templates are made distinct because entries may share one, and
    /// a shared model is captured once.
    /// </summary>
    private static (List<string> Traffic, List<string> Cars, List<string> Smokes) CatalogueJson()
    {
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(GameContent.DefaultDirectory, CatalogueLoader.FileName)));
        var root = json.RootElement;
        var traffic = root.GetProperty("otherCarTemplates").EnumerateArray().Select(e => e.GetString()!).ToList();
        var cars = root.GetProperty("carInofs").EnumerateArray().Select(e => e.GetProperty("carTemplate").GetString()!).Distinct().ToList();
        // Smoke templates are named by their root object ("SmokeFire"), not by the catalogue's "Smokes/Fire".
        var smokes = root.GetProperty("smokeInfos").EnumerateArray()
            .Select(e => "Smoke" + e.GetProperty("smokeTemplate").GetString()!["Smokes/".Length..]).ToList();
        // Each list was filled by ToList while the document was open; a lazy query would read it
        // after disposal.
        return (traffic, cars, smokes);
    }

    /// <summary>Stands in for the window's capture: writes a PNG header of the asked size and notes what the scene showed.</summary>
    private sealed class FakeCapture : ITransparentCapture
    {
        public List<string> Written { get; } = new();

        public List<(List<string> Shown, Vector3 Euler, double Time)> Seen { get; } = new();

        public List<bool> Particles { get; } = new();

        public List<int> Layers { get; } = new();

        /// <summary>
        /// File name without its extension for which the capture fails; null lets all captures
        /// through.
        /// </summary>
        public string? Refuse { get; set; }

        public bool CaptureToPng(Runtime runtime, string path, int maxWidth, int maxHeight, int layers = 1)
        {
            var rendering = RenderingSystem.Of(runtime);
            // A model may have several visible renderers under one root, so roots are made
            // distinct to count it once.
            var roots = rendering.Renderers.Where(r => r.IsVisible).Select(r => r.Transform.Root).Distinct().ToList();
            // Noted before the refusal check, so a refused capture appears in Seen, Particles and
            // Layers but not in Written.
            Seen.Add((roots.ConvertAll(r => r.Owner.Name), roots.Count > 0 ? roots[0].EulerAngles : Vector3.Zero, runtime.Clock.TimeAsDouble));
            Particles.Add(rendering.ParticleSystems.Any(p => p.ParticleCount > 0));
            Layers.Add(layers);
            if (Refuse != null && Path.GetFileName(path) == Refuse + ".png")
            {
                return false;
            }

            WritePng(path, maxWidth, maxHeight);
            Written.Add(path);
            return true;
        }

        /// <summary>The signature and header of a PNG: all the cache reads of one.</summary>
        public static void WritePng(string path, int width, int height)
        {
            // 33 bytes are the 8-byte signature plus the IHDR chunk: 4 for its length, 4 for its
            // type, 13 of data and 4 for the checksum, which stays zero.
            var bytes = new byte[33];
            new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
            // The data starts at 8 + 4 + 4 = 16 with the width, then the height at 20. PNG stores
            // integers big-endian, so 256 is written as 00 00 01 00.
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
            // Bit depth 8 and colour type 6, which is RGB with alpha.
            bytes[24] = 8;
            bytes[25] = 6;
            File.WriteAllBytes(path, bytes);
        }
    }
}
