/*
 * Draws the game's pictures from simple shapes, each chosen by a name of the form family/kind.
 * Draw splits the name, sets up a Pen that maps design units to texture pixels, and passes it to
 * Card, Flag, Item or IconArt, which pick the method for the kind. Outlined calls an art method
 * twice, first grown in the outline colour and then normally, and the methods test p.Outlining to
 * leave inner details out of the first pass. Later shapes cover earlier ones, so the order of
 * calls inside a drawing matters. The static name tables list what can be asked for.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Brakeglow.Desktop.Rendering;

// The artwork. Square pictures use a 100×100 design box centred in the texture (y down); cards
// fill the texture at 100 units wide; flags fill it at 150×100.
public sealed partial class Icons
{
    /// <summary>
    /// One list feeds three name families: item, unlock and unlock with a _shadow suffix. A new
    /// kind also needs a case in Item, which draws nothing for a kind it doesn't know.
    /// </summary>
    private static readonly string[] ItemKinds =
        { "wood", "brick", "vegetable", "shoe", "milk", "glass", "toy", "chicken", "lipstick", "phone", "gunBox", "gold" };

    /// <summary>
    /// These become the icon/ names; each needs a matching case in IconArt, which has no default
    /// and would leave the picture empty.
    /// </summary>
    private static readonly string[] IconKinds =
    {
        "coin", "money_bundle", "gear", "haptic_on", "haptic_off", "sound_on", "sound_off", "analytics_on", "analytics_off", "balance",
        "capacity", "size", "hand", "warning_left", "warning_right", "bump", "trophy", "lock",
    };

    /// <summary>
    /// Sets both how many flag names exist, flag/0 to flag/11, and where Flag wraps its index. A
    /// new design needs a higher count and its own case.
    /// </summary>
    public const int FlagCount = 12;

    /// <summary>
    /// Static fields initialise in the order they are written, so this must stay below ItemKinds
    /// and IconKinds; above them it would read null. The tables yield 69 names: 3 cards, 36 item
    /// and unlock pictures, 12 flags and 18 icons.
    /// </summary>
    private static readonly string[] names = new[] { "card/common", "card/rare", "card/epic" }
        .Concat(ItemKinds.Select(k => "item/" + k))
        .Concat(ItemKinds.Select(k => "unlock/" + k))
        .Concat(ItemKinds.Select(k => "unlock/" + k + "_shadow"))
        .Concat(Enumerable.Range(0, FlagCount).Select(i => "flag/" + i))
        .Concat(IconKinds.Select(k => "icon/" + k))
        .ToArray();

    /// <summary>
    /// Built from names, so it must follow it. Ordinal comparison makes lookups case-sensitive, as
    /// in "gunBox".
    /// </summary>
    private static readonly HashSet<string> nameSet = new(names, StringComparer.Ordinal);

    private static readonly RColor Ink = Rgb(38, 34, 48);
    private static readonly RColor Shadow = Rgb(34, 32, 46);
    private static readonly RColor White = Rgb(255, 255, 255);

    private void Draw(string name, int w, int h)
    {
        // Square art scales by the shorter side and is centred along the longer one. A 200×100
        // texture gives a scale of 1 and an offset of 50 pixels on the left.
        float side = MathF.Min(w, h) / 100f;
        var square = new Pen((w - 100 * side) / 2, (h - 100 * side) / 2, side, side, font);
        // The name must contain a slash: without one the index is −1 and the range on the next
        // line throws.
        int slash = name.IndexOf('/');
        string family = name[..slash], kind = name[(slash + 1)..];
        switch (family)
        {
            case "card":
                // Both axes use the width's scale, so circles stay round, and the height is passed
                // on in the same units: 200×300 pixels make a card 150 units tall.
                Card(new Pen(0, 0, w / 100f, w / 100f, font), h * 100f / w, kind);
                break;
            case "flag":
                // Here the axes scale separately, so the flag fills the texture even when it isn't
                // 3:2, at the price of stretching.
                Flag(new Pen(0, 0, w / 150f, h / 100f, font), int.Parse(kind, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "item":
            case "unlock":
                bool shadow = kind.EndsWith("_shadow", StringComparison.Ordinal);
                // The suffix goes before the lookup, so "gold_shadow" draws the same art as
                // "gold". The shadow differs only in its colours: one tone serves for the outline
                // and for everything inside it.
                if (shadow) kind = kind[..^"_shadow".Length];
                Outlined(square, 3.2f, shadow ? Shadow : Ink, shadow ? Shadow : null, p => Item(p, kind));
                break;
            default:
                IconArt(square, kind);
                break;
        }
    }

    /// <summary>Paints the art twice: grown in the outline colour, then itself (or all in one colour).</summary>
    private static void Outlined(Pen pen, float width, RColor outline, RColor? only, Action<Pen> art)
    {
        // The grown pass goes first so that the normal one covers all but its rim. As the art runs
        // twice, it must draw the same silhouette both times.
        art(pen.With(width, outline));
        art(pen.With(0, only));
    }

    // ---- cards ----

    private static void Card(Pen p, float height, string rarity)
    {
        // The default arm is the common card; the last colour in each tuple is translucent, for
        // the light behind the picture.
        var (border, top, bottom, glow) = rarity switch
        {
            "rare" => (Rgb(45, 115, 225), Rgb(214, 233, 255), Rgb(130, 180, 248), Rgb(255, 255, 255, 170)),
            "epic" => (Rgb(135, 60, 210), Rgb(240, 220, 255), Rgb(188, 140, 242), Rgb(255, 240, 200, 190)),
            _ => (Rgb(58, 165, 70), Rgb(222, 248, 206), Rgb(152, 218, 132), Rgb(255, 255, 255, 150)),
        };
        float r = 11;
        // The border drawn over this darker base is 3 units shorter, which leaves a lip along the
        // bottom edge that looks like thickness.
        p.Round(0, 0, 100, height, r, Darker(border, 0.7f));
        p.Round(0, 0, 100, height - 3, r, border);
        // The panel leaves 4 units of border on each side. It starts at 4 and ends at height − 7,
        // 4 above the border's own end at height − 3.
        p.RoundGradient(4, 4, 92, height - 11, r - 3, top, bottom);
        // A soft light behind the picture.
        float cy = height * 0.27f;
        // Three nested discs fake a soft falloff. With an alpha of 150 they use 50, 75 and 150,
        // and they add up towards the centre where they overlap.
        p.Circle(50, cy, 38, WithA(glow, glow.A / 3));
        p.Circle(50, cy, 30, WithA(glow, glow.A / 2));
        p.Circle(50, cy, 22, glow);
        if (rarity != "common")
        {
            // Rays for the rarer cards.
            int rays = rarity == "epic" ? 12 : 8;
            for (int i = 0; i < rays; i++)
            {
                // Rays are spread evenly, 30° apart for twelve and 45° for eight. The 0.2 turns
                // the whole set, and the 0.12 radians below is each ray's width, about 7°.
                float a = i * MathF.Tau / rays + 0.2f;
                var (s, c) = MathF.SinCos(a);
                var (s2, c2) = MathF.SinCos(a + 0.12f);
                p.Tri(50, cy, 50 + c * 33, cy + s * 33, 50 + c2 * 33, cy + s2 * 33, WithA(White, 70));
            }
        }
        // The strip under the risk and revenue.
        p.Round(9, height * 0.73f, 82, height * 0.21f, 6, Rgb(255, 255, 255, 120));
        // Corner studs.
        var stud = Rgb(255, 255, 255, 150);
        p.Circle(9.5f, 9.5f, 2.2f, stud); p.Circle(90.5f, 9.5f, 2.2f, stud);
        if (rarity == "epic")
            for (int i = -1; i <= 1; i++) Star(p, 50 + i * 9, height * 0.69f, i == 0 ? 4.5f : 3f, Rgb(255, 215, 70));
        else if (rarity == "rare")
            for (int i = 0; i < 2; i++) Star(p, 45.5f + i * 9, height * 0.69f, 3.5f, Rgb(255, 255, 255));
    }

    private static void Star(Pen p, float cx, float cy, float r, RColor c)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at −90°, which points up because y grows downwards, and steps by 36°. Even
            // points are the tips, and odd ones lie at 0.45 of the radius between them.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        // A star is not convex: a fan of thin triangles from the centre.
        for (int i = 0; i < 10; i++) p.Tri(cx, cy, pts[i].X, pts[i].Y, pts[(i + 1) % 10].X, pts[(i + 1) % 10].Y, c);
    }

    // ---- flags (150 × 100) ----

    private static void Flag(Pen p, int index)
    {
        var red = Rgb(220, 40, 50); var blue = Rgb(30, 70, 170); var white = Rgb(250, 250, 250);
        var green = Rgb(20, 150, 70); var yellow = Rgb(255, 205, 0); var black = Rgb(30, 30, 30);
        var orange = Rgb(250, 130, 30); var sky = Rgb(0, 90, 190);
        // H stacks bands from the top and V lays them from the left. Each is half a unit too long,
        // so rounding leaves no seam; the next band covers the excess, and the last one runs past
        // the edge.
        void H(params RColor[] bands) { for (int i = 0; i < bands.Length; i++) p.Rect(0, i * 100f / bands.Length, 150, 100f / bands.Length + 0.5f, bands[i]); }
        void V(params RColor[] bands) { for (int i = 0; i < bands.Length; i++) p.Rect(i * 150f / bands.Length, 0, 150f / bands.Length + 0.5f, 100, bands[i]); }
        void Cross(RColor field, RColor cross, RColor? inner)
        {
            p.Rect(0, 0, 150, 100, field);
            // The upright sits left of the middle, at 40 to 62. The optional inner cross is 10
            // wide against 22, leaving 6 units of the outer colour on each side.
            p.Rect(40, 0, 22, 100, cross); p.Rect(0, 39, 150, 22, cross);
            if (inner is { } c) { p.Rect(46, 0, 10, 100, c); p.Rect(0, 45, 150, 10, c); }
        }
        // Indices from FlagCount upwards repeat the designs, so 13 draws the same flag as 1. Index
        // 11 has no case of its own and takes the default.
        switch (index % FlagCount)
        {
            case 0: // stripes and a starry corner: the player's
                for (int i = 0; i < 7; i++) p.Rect(0, i * 100f / 7, 150, 100f / 7 + 0.5f, i % 2 == 0 ? red : white);
                // Four of the seven stripes tall, so its lower edge falls exactly on a stripe
                // boundary.
                p.Rect(0, 0, 66, 100f * 4 / 7, blue);
                for (int row = 0; row < 4; row++)
                    for (int col = 0; col < 5; col++)
                        p.Circle(8 + col * 12.5f + (row % 2) * 6, 8 + row * 13, 2.6f, white);
                break;
            case 1: V(blue, white, red); break;
            case 2: H(black, red, yellow); break;
            case 3: V(green, white, red); break;
            case 4: Cross(red, white, null); break;
            case 5: p.Rect(0, 0, 150, 100, white); p.Circle(75, 50, 30, Rgb(200, 20, 40)); break;
            case 6: H(white, sky, red); break;
            case 7:
                p.Rect(0, 0, 150, 100, green);
                p.Poly(yellow, new Vector2(75, 10), new Vector2(140, 50), new Vector2(75, 90), new Vector2(10, 50));
                p.Circle(75, 50, 24, blue);
                break;
            case 8: Cross(sky, yellow, null); break;
            case 9: p.Rect(0, 0, 150, 100, red); Star(p, 75, 52, 30, yellow); break;
            case 10: V(green, white, orange); break;
            default: Cross(blue, white, red); break;
        }
        // Light from the top, and a thin frame.
        p.Rect(0, 0, 150, 40, Rgb(255, 255, 255, 40));
        p.Rect(0, 0, 150, 4, Rgb(0, 0, 0, 60)); p.Rect(0, 96, 150, 4, Rgb(0, 0, 0, 60));
        p.Rect(0, 0, 3, 100, Rgb(0, 0, 0, 60)); p.Rect(147, 0, 3, 100, Rgb(0, 0, 0, 60));
    }

    // ---- item kinds (100 × 100) ----

    private static void Item(Pen p, string kind)
    {
        // The kind and the picture don't always share a name: "vegetable" draws a banana and "toy"
        // a teddy. An unknown kind falls through and paints nothing.
        switch (kind)
        {
            case "wood": Wood(p); break;
            case "brick": Brick(p); break;
            case "vegetable": Banana(p); break;
            case "shoe": Shoe(p); break;
            case "milk": Milk(p); break;
            case "glass": Glass(p); break;
            case "toy": Teddy(p); break;
            case "chicken": Chicken(p); break;
            case "lipstick": Lipstick(p); break;
            case "phone": Phone(p); break;
            case "gunBox": GunBox(p); break;
            case "gold": Gold(p); break;
        }
    }

    private static void Wood(Pen p)
    {
        var light = Rgb(226, 164, 96); var dark = Rgb(172, 108, 56); var end = Rgb(240, 196, 130);
        void Plank(float y, float x0, float x1)
        {
            p.Round(x0, y, x1 - x0, 17, 3, light);
            // This return leaves only the local function, so the outline pass still goes on to the
            // other planks.
            if (p.Outlining) return;
            p.Rect(x0 + 3, y + 12, x1 - x0 - 6, 4, dark);
            p.Line(x0 + 8, y + 6, x1 - 22, y + 6, 1.6f, dark);
            p.Ellipse(x0 + (x1 - x0) * 0.62f, y + 8, 4, 2.2f, dark);
            p.Round(x1 - 12, y + 1.5f, 10, 14, 3, end);
            p.Ring(x1 - 7, y + 8.5f, 2, 3.2f, 0, 360, dark);
        }
        // Planks are 17 tall and 20 apart, which leaves gaps of 3 for the outline to show through.
        Plank(70, 6, 94);
        Plank(50, 10, 90);
        Plank(30, 14, 86);
        // The tilted top plank is painted in both passes; its dark stripe only in the normal one.
        if (p.Outlining) p.Turned(50, 20, 74, 14, -8, light);
        else
        {
            p.Turned(50, 20, 74, 14, -8, light);
            p.Turned(50.5f, 24, 70, 3.5f, -8, dark);
        }
    }

    private static void Brick(Pen p)
    {
        var mortar = Rgb(214, 198, 176); var brick = Rgb(186, 72, 46); var hi = Rgb(218, 104, 70); var lo = Rgb(146, 52, 34);
        // The mortar slab alone is the silhouette, since the bricks lie within it.
        p.Round(6, 18, 88, 68, 4, mortar);
        if (p.Outlining) return;
        void B(float x, float y, float w)
        {
            p.Round(x, y, w, 19, 2, brick);
            p.Rect(x + 2, y + 2, w - 4, 4, hi);
            p.Rect(x + 2, y + 15, w - 4, 2.5f, lo);
        }
        // Brick rows are 22 apart and 19 tall, so 3 units of mortar show between them. The middle
        // row puts a full brick between two short ones, at 9 to 28, 30 to 70 and 72 to 91, to
        // shift the joints.
        B(9, 21, 40); B(51, 21, 40);
        B(9, 43, 19); B(30, 43, 40); B(72, 43, 19);
        B(9, 65, 40); B(51, 65, 40);
    }

    private static void Banana(Pen p)
    {
        var yellow = Rgb(252, 214, 58); var deep = Rgb(226, 168, 26); var tip = Rgb(104, 74, 36);
        // Angles grow clockwise from the right because y points down, so 38° to 142° is the lower
        // arc. At 38° and radius 56 it ends near (94, 48), which is where the tip circle goes.
        p.Crescent(50, 14, 56, 38, 142, 30, yellow);
        if (!p.Outlining)
        {
            p.Crescent(50, 14, 64, 48, 132, 9, deep, 0.2f);
            p.Crescent(50, 14, 47, 55, 120, 4, Rgb(255, 240, 150), 0.2f);
        }
        // Stem and tip.
        p.Turned(8, 42, 14, 7, -50, Rgb(140, 120, 50));
        p.Circle(94, 49, 4, tip);
    }

    private static void Shoe(Pen p)
    {
        var upper = Rgb(60, 122, 232); var sole = Rgb(246, 246, 246); var stripe = Rgb(255, 140, 40);
        // The shoe's shape is concave, so it is made of two convex pieces that overlap between x =
        // 44 and 47. The sole then covers their lower edges.
        p.Poly(upper, new Vector2(12, 68), new Vector2(12, 36), new Vector2(30, 30), new Vector2(47, 44), new Vector2(47, 68));
        p.Poly(upper, new Vector2(44, 68), new Vector2(44, 44), new Vector2(70, 48), new Vector2(90, 57), new Vector2(94, 68));
        p.Round(8, 64, 89, 16, 7, sole);
        if (p.Outlining) return;
        p.Rect(10, 72, 85, 2.5f, Rgb(200, 200, 208));
        p.Ellipse(22, 36, 9, 4, Rgb(30, 50, 110), -15);
        p.Poly(Rgb(250, 250, 250), new Vector2(72, 49), new Vector2(90, 57), new Vector2(94, 66), new Vector2(74, 66));
        p.Line(20, 60, 44, 52, 3.5f, stripe);
        p.Line(44, 52, 66, 60, 3.5f, stripe);
        for (int i = 0; i < 3; i++) p.Line(38 + i * 7, 40 + i * 2.5f, 44 + i * 7, 47 + i * 2.5f, 2.4f, White);
    }

    private static void Milk(Pen p)
    {
        var front = Rgb(250, 250, 252); var side = Rgb(206, 214, 228); var band = Rgb(60, 130, 232); var bandSide = Rgb(40, 100, 196);
        // The side slants: it rises 10 units over its 18 of width. The coloured band's side piece
        // further down uses the same slope, so the band seems to wrap round the corner.
        p.Poly(side, new Vector2(64, 38), new Vector2(82, 28), new Vector2(82, 80), new Vector2(64, 90));
        p.Poly(front, new Vector2(24, 38), new Vector2(64, 38), new Vector2(64, 90), new Vector2(24, 90));
        p.Poly(front, new Vector2(24, 38), new Vector2(44, 18), new Vector2(64, 38));
        p.Poly(side, new Vector2(64, 38), new Vector2(44, 18), new Vector2(62, 8), new Vector2(82, 28));
        p.Poly(Rgb(232, 236, 244), new Vector2(42, 19), new Vector2(60, 9), new Vector2(60, 4), new Vector2(42, 14));
        if (p.Outlining) return;
        p.Rect(24, 54, 40, 22, band);
        p.Poly(bandSide, new Vector2(64, 54), new Vector2(82, 44), new Vector2(82, 66), new Vector2(64, 76));
        p.Circle(44, 67, 5.5f, White);
        p.Tri(39.5f, 65, 48.5f, 65, 44, 56, White);
    }

    private static void Glass(Pen p)
    {
        var glass = Rgb(196, 236, 250); var wine = Rgb(206, 30, 70); var rim = Rgb(150, 206, 230);
        p.Round(24, 10, 52, 24, 3, glass);
        // 0° to 180° is the lower half of the disc, the bowl of the glass. The wine below uses the
        // same centre with radius 21.5, which leaves a wall of 4.5.
        p.Sector(50, 32, 26, 0, 180, glass);
        p.Rect(46, 54, 8, 26, glass);
        p.Round(28, 78, 44, 9, 4, glass);
        if (p.Outlining) return;
        p.Sector(50, 32, 21.5f, 0, 180, wine);
        // x runs from 28.5 to 71.5, exactly the wine's diameter, so this piece joins the half disc
        // without a step.
        p.Rect(28.5f, 27, 43, 6, wine);
        p.Rect(28.5f, 27, 43, 2.5f, Rgb(236, 80, 110));
        p.Line(33, 16, 33, 36, 3.5f, White);
        p.Rect(24, 10, 52, 3, rim);
        p.Rect(30, 81, 40, 2.5f, rim);
    }

    private static void Teddy(Pen p)
    {
        var fur = Rgb(176, 112, 60); var light = Rgb(228, 180, 128); var dark = Rgb(50, 34, 24);
        // These overlapping circles share one colour, so they merge into a single figure and the
        // outline pass leaves no lines between them.
        p.Circle(28, 20, 10, fur); p.Circle(72, 20, 10, fur);
        p.Circle(50, 76, 21, fur);
        p.Circle(29, 66, 9, fur); p.Circle(71, 66, 9, fur);
        p.Circle(35, 91, 8.5f, fur); p.Circle(65, 91, 8.5f, fur);
        p.Circle(50, 38, 23, fur);
        if (p.Outlining) return;
        p.Circle(28, 20, 5, light); p.Circle(72, 20, 5, light);
        p.Circle(50, 78, 11, light);
        p.Circle(35, 92, 4.5f, light); p.Circle(65, 92, 4.5f, light);
        p.Ellipse(50, 47, 10, 8, light);
        p.Ellipse(50, 43, 4, 3, dark);
        p.Line(50, 45, 50, 50, 1.6f, dark);
        p.Circle(41, 33, 3.2f, dark); p.Circle(59, 33, 3.2f, dark);
        p.Circle(42, 32, 1, White); p.Circle(60, 32, 1, White);
        var bow = Rgb(226, 40, 70);
        p.Tri(50, 61, 39, 55, 39, 67, bow); p.Tri(50, 61, 61, 55, 61, 67, bow); p.Circle(50, 61, 3, bow);
    }

    private static void Chicken(Pen p)
    {
        var body = Rgb(252, 250, 244); var red = Rgb(228, 40, 40); var beak = Rgb(255, 166, 30); var wing = Rgb(226, 222, 214);
        // The legs come first so that the body hides their upper ends. They stay before the
        // outline check, which gives these thin lines a rim as well.
        p.Line(47, 76, 45, 91, 3, beak); p.Line(62, 76, 64, 91, 3, beak);
        p.Line(39, 92, 51, 92, 3, beak); p.Line(58, 92, 70, 92, 3, beak);
        p.Poly(body, new Vector2(72, 44), new Vector2(90, 24), new Vector2(94, 34), new Vector2(86, 62));
        p.Ellipse(56, 58, 30, 22, body, -8);
        p.Circle(32, 34, 14, body);
        p.Circle(26, 20, 5, red); p.Circle(33, 18, 5.5f, red); p.Circle(40, 21, 4.5f, red);
        p.Tri(19, 31, 9, 36, 19, 40, beak);
        p.Circle(22, 45, 4, red);
        if (p.Outlining) return;
        p.Ellipse(60, 58, 15, 9, wing, 12);
        p.Line(52, 60, 70, 62, 1.5f, Rgb(190, 186, 178));
        p.Circle(30, 31, 2.8f, Ink);
        p.Circle(31, 30, 0.9f, White);
    }

    private static void Lipstick(Pen p)
    {
        var gold = Rgb(236, 186, 60); var goldDark = Rgb(196, 142, 40); var red = Rgb(222, 28, 72);
        p.Poly(red, new Vector2(38, 46), new Vector2(38, 20), new Vector2(62, 8), new Vector2(62, 46));
        // Each part covers the end of the one before: the collar starts at 42 over the red, which
        // reaches 46, and the case starts at 56 over the collar, which reaches 58.
        p.Rect(34, 42, 32, 16, goldDark);
        p.Round(28, 56, 44, 36, 4, gold);
        if (p.Outlining) return;
        p.Line(43, 22, 43, 42, 3, Rgb(255, 110, 140), caps: false);
        p.Rect(28, 56, 44, 4, goldDark);
        p.Rect(33, 62, 5, 26, Rgb(255, 226, 140));
        p.Rect(36, 45, 4, 10, Rgb(240, 200, 100));
    }

    private static void Phone(Pen p)
    {
        p.Round(26, 6, 48, 88, 9, Rgb(40, 44, 62));
        if (p.Outlining) return;
        p.RoundGradient(30.5f, 14, 39, 70, 4, Rgb(90, 170, 255), Rgb(150, 90, 240));
        p.Round(42, 9, 16, 3, 1.5f, Rgb(16, 18, 28));
        p.Round(42, 87.5f, 16, 2.5f, 1.2f, Rgb(150, 154, 170));
        var tiles = new[] { Rgb(255, 200, 60), Rgb(90, 220, 120), Rgb(255, 110, 110), Rgb(255, 255, 255), Rgb(120, 200, 255), Rgb(255, 160, 60) };
        // Lays out three columns and two rows; i / 3 is integer division. Tile 4 gets column 1 and
        // row 1, at (46, 34).
        for (int i = 0; i < 6; i++) p.Round(35 + i % 3 * 11, 22 + i / 3 * 12, 8, 8, 2, tiles[i]);
        p.Tri(32, 80, 48, 14, 58, 14, Rgb(255, 255, 255, 40));
    }

    private static void GunBox(Pen p)
    {
        var olive = Rgb(96, 118, 62); var oliveDark = Rgb(66, 84, 42); var stencil = Rgb(176, 194, 124);
        // The handle goes first so that the box, which starts at y = 30, hides its lower end. Its
        // opening can only be drawn after the box.
        p.Round(36, 22, 28, 12, 5, oliveDark);
        p.Round(8, 30, 84, 56, 6, olive);
        if (p.Outlining) return;
        p.Round(42, 25, 16, 6, 3, Rgb(30, 36, 24));
        p.Rect(8, 42, 84, 4, oliveDark);
        p.Round(18, 37, 9, 12, 2, Rgb(190, 190, 196)); p.Round(73, 37, 9, 12, 2, Rgb(190, 190, 196));
        // A pistol stencilled on the lid.
        p.Round(28, 54, 44, 9, 2, stencil);
        p.Poly(stencil, new Vector2(31, 60), new Vector2(44, 60), new Vector2(40, 80), new Vector2(28, 78));
        p.Ring(48, 64, 3, 5.5f, 0, 180, stencil);
        p.Rect(66, 51, 4, 4, stencil);
        p.Rect(8, 80, 84, 3, oliveDark);
    }

    private static void Gold(Pen p)
    {
        var gold = Rgb(244, 192, 36); var top = Rgb(255, 228, 110); var edge = Rgb(196, 140, 20);
        void Bar(float x0, float y0, float w)
        {
            // A trapezium, 7 units narrower on each side at the top. At 22 units tall, a bar at y
            // = 42 rests exactly on those at y = 64.
            p.Poly(gold, new Vector2(x0, y0 + 22), new Vector2(x0 + 7, y0), new Vector2(x0 + w - 7, y0), new Vector2(x0 + w, y0 + 22));
            if (p.Outlining) return;
            p.Poly(top, new Vector2(x0 + 7, y0), new Vector2(x0 + w - 7, y0), new Vector2(x0 + w - 9, y0 + 5), new Vector2(x0 + 9, y0 + 5));
            p.Rect(x0 + 1, y0 + 19, w - 2, 3, edge);
            p.Line(x0 + 12, y0 + 10, x0 + w * 0.45f, y0 + 10, 2, Rgb(255, 244, 190));
        }
        Bar(6, 64, 44); Bar(50, 64, 44);
        Bar(28, 42, 44);
        if (p.Outlining) return;
        // The sparkles follow the outline check and so have no rim.
        Star(p, 80, 32, 9, White);
        Star(p, 18, 44, 5, White);
    }

    // ---- icons ----

    private static void IconArt(Pen p, string kind)
    {
        // Kinds wrapped in Outlined get two passes, each with its own rim width and colour; the
        // others are called once and draw their own edges.
        switch (kind)
        {
            case "coin": Coin(p); break;
            case "money_bundle": Outlined(p, 2.5f, Rgb(30, 80, 40), null, Money); break;
            case "gear": Gear(p); break;
            case "haptic_on": Toggle(p, true, Haptic); break;
            case "haptic_off": Toggle(p, false, Haptic); break;
            case "sound_on": Toggle(p, true, Speaker); break;
            case "sound_off": Toggle(p, false, Speaker); break;
            case "analytics_on": Toggle(p, true, Chart); break;
            case "analytics_off": Toggle(p, false, Chart); break;
            case "balance": Outlined(p, 3f, Ink, null, Balance); break;
            case "capacity": Outlined(p, 3f, Ink, null, Crates); break;
            case "size": Outlined(p, 3f, Ink, null, Grow); break;
            case "hand": Outlined(p, 3.5f, Ink, null, Hand); break;
            case "warning_left": Warning(p, true); break;
            case "warning_right": Warning(p, false); break;
            case "bump": Bump(p); break;
            case "trophy": Outlined(p, 3f, Rgb(110, 64, 10), null, Trophy); break;
            case "lock": Outlined(p, 3f, Ink, null, Padlock); break;
        }
    }

    private static void Coin(Pen p)
    {
        // The dark disc sits 3 units lower, and the part left uncovered reads as the coin's edge.
        // Toggle and Warning build their depth in a similar way.
        p.Circle(50, 53, 45, Rgb(200, 126, 20));
        p.Circle(50, 50, 45, Rgb(240, 172, 28));
        p.Circle(50, 50, 36, Rgb(255, 210, 64));
        p.Ring(50, 50, 33, 36, 0, 360, Rgb(232, 160, 28));
        p.Text("$", 50, 52, 54, Rgb(206, 128, 16));
        p.Ellipse(34, 30, 9, 5, Rgb(255, 255, 255, 120), -35);
    }

    private static void Money(Pen p)
    {
        var note = Rgb(96, 186, 104); var inner = Rgb(140, 214, 140); var dark = Rgb(52, 130, 64);
        for (int i = 0; i < 3; i++)
        {
            // Each note lies 10 higher and 4 further right than the last: (10, 52), (14, 42), (18,
            // 32). The later ones cover the earlier.
            float y = 52 - i * 10, x = 10 + i * 4;
            p.Round(x, y, 76, 38, 4, note);
            // It has to continue, not return: the outline pass still needs the other notes and the
            // paper band after the loop.
            if (p.Outlining) continue;
            p.Round(x + 4, y + 4, 68, 30, 3, inner);
            p.Circle(x + 38, y + 19, 11, dark);
            p.Text("$", x + 38, y + 20, 18, inner);
        }
        p.Rect(44, 30, 16, 42, Rgb(244, 226, 156));
        if (!p.Outlining) p.Rect(44, 30, 16, 3, Rgb(214, 190, 110));
    }

    private static void Gear(Pen p)
    {
        var c = White;
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            var (s, co) = MathF.SinCos(a * MathF.PI / 180f);
            // A tooth's centre lies 34 from the middle and it is 17 long, so it spans 25.5 to
            // 42.5. The ring reaches 36, which buries the root and leaves 6.5 showing.
            p.Turned(50 + co * 34, 50 + s * 34, 17, 16, a, c);
        }
        p.Ring(50, 50, 13, 36, 0, 360, c);
        // A little shading round the hole; the image colour tints it all.
        p.Ring(50, 50, 13, 19, 0, 360, Rgb(214, 214, 214));
    }

    /// <summary>A round switch: white with a coloured glyph when on, grey with a red slash when off.</summary>
    private static void Toggle(Pen p, bool on, Action<Pen, RColor> glyph)
    {
        p.Circle(50, 53, 46, on ? Rgb(40, 140, 70) : Rgb(120, 120, 130));
        p.Circle(50, 50, 46, on ? Rgb(80, 200, 110) : Rgb(176, 176, 186));
        p.Circle(50, 50, 38, on ? Rgb(255, 255, 255) : Rgb(226, 226, 232));
        // The glyph gets its colour as an argument, so the on and off versions share one drawing.
        glyph(p, on ? Rgb(40, 44, 62) : Rgb(130, 130, 140));
        if (!on)
        {
            // The wider white line leaves a margin of 1.5 on both sides of the red one, which
            // keeps the slash apart from the glyph.
            p.Line(26, 26, 74, 74, 9, Rgb(255, 255, 255));
            p.Line(26, 26, 74, 74, 6, Rgb(226, 50, 50));
        }
    }

    private static void Haptic(Pen p, RColor c)
    {
        p.Round(38, 26, 24, 48, 5, c);
        p.Round(41.5f, 31, 17, 36, 2, Rgb(255, 255, 255, 200));
        // The left arcs mirror the right ones about 180°: −35 to 35 becomes 145 to 215.
        p.Ring(50, 50, 19, 23, -35, 35, c); p.Ring(50, 50, 19, 23, 145, 215, c);
        p.Ring(50, 50, 26, 30, -30, 30, c); p.Ring(50, 50, 26, 30, 150, 210, c);
    }

    private static void Speaker(Pen p, RColor c)
    {
        p.Rect(26, 41, 12, 18, c);
        p.Poly(c, new Vector2(36, 41), new Vector2(52, 28), new Vector2(52, 72), new Vector2(36, 59));
        p.Ring(52, 50, 9, 13, -45, 45, c);
        p.Ring(52, 50, 17, 21, -45, 45, c);
    }

    // Three rising bars on a base line: usage figures shared with the game service.
    private static void Chart(Pen p, RColor c)
    {
        // In the three bars y plus height is 72, so they end level, one unit above the base line.
        p.Round(28, 52, 11, 20, 2, c);
        p.Round(44.5f, 40, 11, 32, 2, c);
        p.Round(61, 28, 11, 44, 2, c);
        p.Rect(24, 73, 52, 4, c);
    }

    private static void Balance(Pen p)
    {
        var gold = Rgb(255, 212, 80); var deep = Rgb(222, 160, 40);
        // The cords come first so that the beam covers their upper ends. They end at y = 58, the
        // level of the pans' flat tops.
        p.Line(23, 27, 13, 58, 2, deep); p.Line(23, 27, 33, 58, 2, deep);
        p.Line(77, 27, 67, 58, 2, deep); p.Line(77, 27, 87, 58, 2, deep);
        p.Rect(46, 24, 8, 54, gold);
        p.Round(30, 76, 40, 10, 4, gold);
        p.Round(14, 22, 72, 7, 3.5f, gold);
        p.Circle(50, 22, 7, gold);
        p.Sector(23, 58, 14, 0, 180, gold);
        p.Sector(77, 58, 14, 0, 180, gold);
        if (p.Outlining) return;
        p.Rect(46, 24, 3, 52, Rgb(255, 240, 170));
        p.Circle(50, 22, 3, deep);
    }

    private static void Crates(Pen p)
    {
        var wood = Rgb(214, 148, 74); var dark = Rgb(160, 98, 44); var light = Rgb(236, 184, 112);
        void Crate(float x, float y)
        {
            p.Round(x, y, 34, 32, 3, wood);
            if (p.Outlining) return;
            p.Rect(x + 5, y + 5, 24, 22, light);
            p.Line(x + 6, y + 26, x + 28, y + 6, 4, dark, caps: false);
            p.Rect(x, y, 34, 4, dark); p.Rect(x, y + 28, 34, 4, dark);
        }
        // The bottom crates leave 6 units between them, and the top one, from 33 to 67, is centred
        // over that gap.
        Crate(13, 56); Crate(53, 56); Crate(33, 22);
        if (p.Outlining) return;
        // An upward arrow: more room.
        p.Tri(84, 8, 96, 22, 72, 22, Rgb(90, 220, 110));
        p.Rect(80, 21, 8, 14, Rgb(90, 220, 110));
    }

    private static void Grow(Pen p)
    {
        var box = Rgb(255, 255, 255); var arrow = Rgb(255, 210, 60);
        p.Round(32, 32, 36, 36, 6, box);
        void Arrow(float sx, float sy)
        {
            // sx and sy are signs that choose a corner. Arrow(1, −1) has its tip at (88, 12), a
            // shaft from (72, 28) to (82, 18), and a head whose other corners are (68, 12) and
            // (88, 32).
            float cx = 50 + sx * 38, cy = 50 + sy * 38;
            p.Line(50 + sx * 22, 50 + sy * 22, cx - sx * 6, cy - sy * 6, 7, arrow);
            p.Tri(cx, cy, cx - sx * 20, cy, cx, cy - sy * 20, arrow);
        }
        Arrow(-1, -1); Arrow(1, -1); Arrow(1, 1); Arrow(-1, 1);
        if (!p.Outlining) p.Round(38, 38, 24, 24, 4, Rgb(120, 170, 240));
    }

    private static void Hand(Pen p)
    {
        var skin = Rgb(255, 246, 236); var cuff = Rgb(90, 150, 240); var crease = Rgb(214, 196, 180);
        // Index finger up, three folded fingers, the thumb on the left, a sleeve cuff.
        p.Round(40, 6, 17, 54, 8.5f, skin);
        p.Round(54, 38, 15, 26, 7.5f, skin);
        p.Round(66, 42, 14, 24, 7, skin);
        p.Round(77, 47, 12, 22, 6, skin);
        // The palm overlaps the lower ends of the fingers in the same colour, so they merge; the
        // crease lines below then separate them again.
        p.Round(34, 46, 55, 40, 13, skin);
        p.Turned(30, 60, 30, 15, 50, skin);
        p.Round(36, 82, 48, 16, 4, cuff);
        if (p.Outlining) return;
        p.Line(57, 50, 57, 60, 1.8f, crease); p.Line(68, 52, 68, 62, 1.8f, crease); p.Line(78, 56, 78, 64, 1.8f, crease);
        p.Round(44, 10, 9, 7, 3.5f, Rgb(255, 226, 220));
        p.Rect(36, 82, 48, 4, Rgb(60, 120, 210));
    }

    /// <summary>
    /// A round badge with an arrow towards the side the danger comes from, painted light so the
    /// image colour gives it its hue; the canvas writes the "!" over its middle.
    /// </summary>
    private static void Warning(Pen p, bool left)
    {
        // The sign mirrors the arrow: its tip is at x = 1 for left and 99 for right. The discs are
        // drawn afterwards and cover its base.
        float dir = left ? -1 : 1, tip = 50 + dir * 49;
        p.Poly(Rgb(205, 205, 205), new Vector2(tip, 50), new Vector2(50 + dir * 30, 26), new Vector2(50 + dir * 30, 74));
        p.Circle(50, 52, 38, Rgb(150, 150, 150));
        p.Circle(50, 50, 38, Rgb(205, 205, 205));
        p.Circle(50, 50, 32, White);
        p.Ellipse(38, 32, 12, 6, Rgb(255, 255, 255, 150), -30);
    }

    private static void Bump(Pen p)
    {
        var red = Rgb(220, 36, 40);
        p.Poly(red, new Vector2(50, 6), new Vector2(96, 88), new Vector2(4, 88));
        p.Poly(White, new Vector2(50, 22), new Vector2(82, 80), new Vector2(18, 80));
        p.Rect(24, 70, 52, 5, Ink);
        // 180° to 360° is the upper half of the disc, so the hump rises from the road bar just
        // drawn.
        p.Sector(50, 71, 14, 180, 360, Ink);
    }

    private static void Trophy(Pen p)
    {
        var gold = Rgb(255, 200, 40); var deep = Rgb(214, 146, 20); var base_ = Rgb(120, 72, 36);
        // 90° to 270° is the left half of a ring and −90° to 90° the right half. The cup is drawn
        // over the inner ends of these handles.
        p.Ring(26, 34, 8, 13, 90, 270, gold);
        p.Ring(74, 34, 8, 13, -90, 90, gold);
        p.Poly(gold, new Vector2(26, 16), new Vector2(74, 16), new Vector2(70, 44), new Vector2(30, 44));
        p.Sector(50, 42, 20.5f, 0, 180, gold);
        p.Rect(45, 60, 10, 14, deep);
        p.Round(32, 72, 36, 8, 2, gold);
        p.Round(26, 80, 48, 12, 3, base_);
        if (p.Outlining) return;
        p.Round(24, 12, 52, 7, 3, Rgb(255, 226, 110));
        Star(p, 50, 38, 10, Rgb(255, 246, 200));
        p.Rect(38, 84, 24, 4, Rgb(230, 190, 80));
        p.Line(33, 24, 36, 46, 2.5f, Rgb(255, 240, 170));
    }

    /// <summary>
    /// Scales the channels and leaves alpha alone. k should lie between 0 and 1, since a product
    /// above 255 doesn't fit a byte. The cast truncates: 58 × 0.7 = 40.6 becomes 40.
    /// </summary>
    private static RColor Darker(RColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    /// <summary>
    /// Takes an int so that callers can pass a computed alpha, such as glow.A / 3, and clamps it
    /// before the cast.
    /// </summary>
    private static RColor WithA(RColor c, int a) => new(c.R, c.G, c.B, (byte)Math.Clamp(a, 0, 255));
}
