/*
 * Runs the command that cuts one road object of a level file into smaller roads. Run reads the
 * arguments, opens the document and finds the object, then leaves the cutting to RoadSplit.Split,
 * which changes the document's own tree. Saving comes last, so a usage error or an unknown path
 * leaves the file untouched.
 */
using System.Globalization;

namespace Throttle.Authoring.Verbs;

/// <summary>Cuts a long road into pieces the renderer can leave out when they are off screen.</summary>
public sealed class SplitVerb : Verb
{
    public override string Name => "split";

    public override string Summary => "split a long road into pieces of a given cell size, keeping every triangle";

    public override string Help => """
        usage: split FILE --object PATH --size S [--out FILE]

        PATH names an object with a Road, from the level's root ("Roads/Road_1"). The road is cut
        into consecutive roads PATH_0, PATH_1, ... each fitting in a square of S metres, in place of
        the original. The renderer merges static scenery per 80 m cell and draws only the cells in
        view, but an object wider than a cell is drawn on its own, always: with S at most 80, every
        piece goes into a cell. Each piece's centre line is its stretch of the road's rounded line
        (corner radius 0), and the cuts fall inside straight stretches, across the road, on whole
        6 m dash periods; so the pieces draw and collide with the road's own triangles (one a cut
        crosses becomes two), and the dashes stay in place. S must be at least twice the road's
        width. The file is written back in the level format (or to --out).

        """;

    public override IReadOnlyList<string> Options => ["object", "size", "out"];

    public override int Run(Arguments args, TextWriter output, TextWriter errors)
    {
        var path = args.Required("object");
        var size = args.Number("size");
        var target = args.Option("out");
        var file = args.SingleFile();
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // sizes; size <= 0 would let NaN through.
        if (!(size > 0f))
        {
            throw new UsageException("--size must be a positive number of metres");
        }

        var document = LevelDocument.Open(file);
        var obj = document.Root.Find(path) ?? throw new AuthoringException($"{document.Path}: there is no object '{path}'");
        var pieces = RoadSplit.Split(obj, size);
        // A lone piece that is the object itself means no cut was made. Returning here skips the
        // save, so nothing is written, even with --out.
        if (pieces.Count == 1 && pieces[0] == obj)
        {
            output.WriteLine($"'{path}' already fits in {size.ToString(CultureInfo.InvariantCulture)} m; nothing to split");
            return ExitCodes.Done;
        }

        // The pieces are already in the tree, so their paths can be taken relative to the root.
        foreach (var piece in pieces)
        {
            output.WriteLine(SceneTree.RelativePath(piece, document.Root));
        }

        output.WriteLine($"'{path}' split into {pieces.Count} pieces");
        document.Save(target);
        return ExitCodes.Done;
    }
}
