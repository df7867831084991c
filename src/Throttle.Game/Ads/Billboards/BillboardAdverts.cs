using Throttle.Engine.Assets;
using Throttle.Engine.Mathematics;
using Throttle.Game.Utilities;

namespace Throttle.Game.Ads.Billboards;

/// <summary>
/// The made-up adverts the desktop billboard SDK delivers: each a bold ground colour, a picture made of shapes,
/// an invented name and a short slogan, painted once per run. A unit always gets the same advert for its id, so
/// a level looks the same each time it is played.
/// </summary>
public static class BillboardAdverts
{
    public const int Width = 320;
    public const int Height = 160;

    // In the order of GroundColors; each advert is painted the first time it is asked for.
    private static readonly Func<Picture>[] Painters = [Cola, Tyres, Juice, Phones, Pizza, IceCream];
    private static readonly Picture?[] Painted = new Picture?[Painters.Length];
    private static readonly Lock PaintedLock = new();

    /// <summary>The ground colour of each advert, in the order of <see cref="All"/>: the colour that fills most of its face.</summary>
    public static IReadOnlyList<ColorF> GroundColors { get; } =
    [
        new(0.86f, 0.08f, 0.16f), // cola: red
        new(0.98f, 0.80f, 0.05f), // tyres: yellow
        new(0.98f, 0.45f, 0.05f), // juice: orange
        new(0.18f, 0.10f, 0.55f), // phones: deep violet
        new(0.10f, 0.62f, 0.25f), // pizza: green
        new(0.10f, 0.78f, 0.86f), // ice cream: cyan
    ];

    /// <summary>Every advert, painting those not painted yet.</summary>
    public static IReadOnlyList<Picture> All
    {
        get
        {
            lock (PaintedLock)
            {
                var all = new Picture[Painters.Length];
                for (var i = 0; i < all.Length; i++)
                {
                    all[i] = Painted[i] ??= Painters[i]();
                }

                return all;
            }
        }
    }

    /// <summary>The index into <see cref="All"/> of the advert for a unit id.</summary>
    public static int IndexFor(string unitId) => (int)((uint)StableHash.Of(unitId, 7) % (uint)GroundColors.Count);

    /// <summary>The advert for a unit id, painting only that one if it is not painted yet.</summary>
    public static Picture For(string unitId)
    {
        var i = IndexFor(unitId);
        lock (PaintedLock)
        {
            return Painted[i] ??= Painters[i]();
        }
    }

    private static Picture Cola()
    {
        var p = new AdvertPainter(Width, Height, GroundColors[0]);
        var white = ColorF.White;
        // A white wave across the lower half, bubbles rising over the bottle.
        p.Fill((x, y) => y > 0.62f + 0.08f * MathF.Sin(x * 9f) && y < 0.74f + 0.08f * MathF.Sin(x * 9f), white);
        p.Fill((x, y) => Box(x, y, 0.76f, 0.84f, 0.18f, 0.92f) || Box(x, y, 0.785f, 0.815f, 0.08f, 0.2f), new ColorF(0.25f, 0.05f, 0.05f),
            0.76f, 0.08f, 0.84f, 0.92f);
        for (var i = 0; i < 5; i++)
        {
            var cx = 0.66f + 0.05f * i;
            var cy = 0.5f - 0.09f * (i % 3);
            FillDisc(p, cx, cy, 0.025f, 2f, new ColorF(1f, 0.9f, 0.3f));
        }

        p.Text("FIZZBOP", 0.06f, 0.12f, 5, white);
        p.Text("POP THE FIZZ", 0.06f, 0.42f, 2, new ColorF(1f, 0.9f, 0.3f));
        return p.ToPicture("advert-cola");
    }

    private static Picture Tyres()
    {
        var p = new AdvertPainter(Width, Height, GroundColors[1]);
        var black = new ColorF(0.08f, 0.08f, 0.08f);
        // Black chevrons down the left, a tyre on the right.
        p.Fill((x, y) => x < 0.12f && ((x * 2f + y) * 6f % 1f) < 0.5f, black);
        p.Fill((x, y) => Disc(x, y, 0.8f, 0.55f, 0.2f, 2f) && !Disc(x, y, 0.8f, 0.55f, 0.09f, 2f), black, 0.7f, 0.35f, 0.9f, 0.75f);
        FillDisc(p, 0.8f, 0.55f, 0.06f, 2f, new ColorF(0.75f, 0.75f, 0.78f));
        p.Text("GRIPZO", 0.17f, 0.14f, 5, black);
        p.Text("STICK TO IT", 0.17f, 0.62f, 2, black);
        return p.ToPicture("advert-tyres");
    }

    private static Picture Juice()
    {
        var p = new AdvertPainter(Width, Height, GroundColors[2]);
        var sun = new ColorF(1f, 0.93f, 0.2f);
        // A sun with rays in the top right, a glass below it.
        p.Fill((x, y) =>
        {
            var dx = (x - 0.8f) * 2f;
            var dy = y - 0.32f;
            var angle = MathF.Atan2(dy, dx);
            var r = MathF.Sqrt(dx * dx + dy * dy);
            return r < 0.16f || (r < 0.28f && MathF.Cos(angle * 10f) > 0.5f);
        }, sun, 0.66f, 0.04f, 0.94f, 0.6f);
        FillBox(p, 0.72f, 0.86f, 0.62f, 0.95f, ColorF.White);
        FillBox(p, 0.735f, 0.845f, 0.7f, 0.93f, new ColorF(1f, 0.62f, 0.1f));
        p.Text("ZUNNY", 0.05f, 0.12f, 6, ColorF.White);
        p.Text("SQUEEZE THE DAY", 0.05f, 0.72f, 2, ColorF.White);
        return p.ToPicture("advert-juice");
    }

    private static Picture Phones()
    {
        var p = new AdvertPainter(Width, Height, GroundColors[3]);
        var pink = new ColorF(1f, 0.2f, 0.7f);
        for (var i = 0; i < 14; i++)
        {
            var cx = (i * 0.37f + 0.05f) % 1f;
            var cy = (i * 0.53f + 0.1f) % 1f;
            FillDisc(p, cx, cy, 0.008f, 2f, ColorF.White);
        }

        FillBox(p, 0.74f, 0.9f, 0.12f, 0.9f, pink);
        FillBox(p, 0.755f, 0.885f, 0.2f, 0.78f, new ColorF(0.55f, 0.9f, 1f));
        p.Text("QWIXEL", 0.06f, 0.16f, 5, pink);
        p.Text("CALL THE STARS", 0.06f, 0.62f, 2, ColorF.White);
        return p.ToPicture("advert-phones");
    }

    private static Picture Pizza()
    {
        var p = new AdvertPainter(Width, Height, GroundColors[4]);
        // A slice pointing down: crust along the top, cheese, three pepperoni.
        p.Fill((x, y) => y > 0.15f && y < 0.9f && MathF.Abs(x - 0.8f) * 2f < (0.9f - y) * 0.55f, new ColorF(1f, 0.82f, 0.25f));
        p.Fill((x, y) => Box(x, y, 0.6f, 1f, 0.1f, 0.2f) && MathF.Abs(x - 0.8f) < 0.2f, new ColorF(0.7f, 0.4f, 0.12f), 0.6f, 0.1f, 1f, 0.2f);
        // The three discs' boxes together.
        p.Fill((x, y) => Disc(x, y, 0.76f, 0.32f, 0.04f, 2f) || Disc(x, y, 0.85f, 0.36f, 0.035f, 2f) || Disc(x, y, 0.8f, 0.55f, 0.035f, 2f),
            new ColorF(0.8f, 0.1f, 0.08f), 0.74f, 0.28f, 0.8675f, 0.585f);
        p.Text("ROCKETO", 0.05f, 0.3f, 4, ColorF.White);
        p.Text("HOT IN TEN", 0.05f, 0.62f, 3, new ColorF(1f, 0.9f, 0.3f));
        return p.ToPicture("advert-pizza");
    }

    private static Picture IceCream()
    {
        var p = new AdvertPainter(Width, Height, GroundColors[5]);
        var pink = new ColorF(1f, 0.45f, 0.7f);
        p.Fill((x, y) => y > 0.45f && y < 0.95f && MathF.Abs(x - 0.8f) * 2f < (0.95f - y) * 0.4f, new ColorF(0.85f, 0.6f, 0.3f));
        FillDisc(p, 0.8f, 0.36f, 0.13f, 2f, pink);
        FillDisc(p, 0.8f, 0.2f, 0.08f, 2f, ColorF.White);
        p.Text("BRRZY", 0.05f, 0.12f, 6, ColorF.White);
        p.Text("CHILL OUT", 0.05f, 0.62f, 3, new ColorF(0.1f, 0.15f, 0.45f));
        return p.ToPicture("advert-icecream");
    }

    private static void FillBox(AdvertPainter p, float x0, float x1, float y0, float y1, ColorF color) =>
        p.Fill((x, y) => Box(x, y, x0, x1, y0, y1), color, x0, y0, x1, y1);

    // Only the pixels in the disc's box are tested: nothing outside it is within r of the centre.
    private static void FillDisc(AdvertPainter p, float cx, float cy, float r, float aspect, ColorF color) =>
        p.Fill((x, y) => Disc(x, y, cx, cy, r, aspect), color, cx - r / aspect, cy - r, cx + r / aspect, cy + r);

    private static bool Box(float x, float y, float x0, float x1, float y0, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    // A disc in unit coordinates; x counts twice, so that a disc stays round on the 2:1 face.
    private static bool Disc(float x, float y, float cx, float cy, float r, float aspect = 2f)
    {
        var dx = (x - cx) * aspect;
        var dy = y - cy;
        return dx * dx + dy * dy < r * r;
    }
}
