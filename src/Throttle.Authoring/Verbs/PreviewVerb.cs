/*
 * Renders a level file to a PNG without changing the level. Run checks the options, opens the
 * document, lets LevelPicture draw its root on a canvas at the asked scale and encodes the canvas
 * pixels. The picture is complete in memory before anything is written to disk.
 */
using Throttle.Authoring.Preview;
using Throttle.Engine.Assets;

namespace Throttle.Authoring.Verbs;

/// <summary>Writes a top-down picture of a level for people to look at.</summary>
public sealed class PreviewVerb : Verb
{
    public override string Name => "preview";

    public override string Summary => "write a top-down PNG of a level (path, roads, routes, spawners, rewards, coins, trains, finish)";

    public override string Help => """
        usage: preview FILE --out PNG [--scale PIXELS_PER_METRE]

        Draws the level from above as its file lays it out (the game plays it mirrored along x):
        the roads, path, routes and decoration with 20 m around them, world x to the right, z up, at 3 pixels per metre unless --scale says otherwise.
          ground in the level's colour; buildings grey with their walls' colour, other decoration
          in its own colour; game-over zones translucent red; roads with their side colour at the
          edge (red kerbs when they have kerbs); ramps orange; train tracks brown with sleepers
          and a dark red square at the train spawner; crossing signals red dots; traffic routes
          orange with an arrow, an orange diamond at the spawner and its start zone yellow; reward
          places purple (money), gold (key) or blue (shield charge); the player's path white with
          arrows, its start a green disc, the finish a chequered band; coins yellow; keys gold
          diamonds; cooling pick-ups cyan; billboards blue bars.

        """;

    public override IReadOnlyList<string> Options => ["out", "scale"];

    public override int Run(Arguments args, TextWriter output, TextWriter errors)
    {
        var target = args.Required("out");
        var scale = args.Number("scale", 3f);
        var file = args.SingleFile();
        // Written as a negated range so that NaN, for which both comparisons are false, is refused
        // as well.
        if (!(scale > 0f && scale <= 20f))
        {
            throw new UsageException("--scale must lie above 0 and at most 20 pixels per metre");
        }

        var document = LevelDocument.Open(file);
        var canvas = LevelPicture.Draw(document.Root, scale);
        var png = PngFile.Encode(canvas.Width, canvas.Height, canvas.ToRgba());
        // The bytes go to a neighbouring .tmp name and are then moved over the target, so a write
        // that fails midway leaves an earlier picture whole. A .tmp file already of that name is
        // overwritten.
        var temporary = target + ".tmp";
        File.WriteAllBytes(temporary, png);
        File.Move(temporary, target, overwrite: true);
        output.WriteLine($"{target}: {canvas.Width} x {canvas.Height}");
        return ExitCodes.Done;
    }
}
