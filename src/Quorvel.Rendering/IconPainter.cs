/*
 * Paints each named icon from simple shapes in code. Paint makes a transparent 512-pixel image,
 * wraps a pointer to it in a Painter, picks the drawing steps by name and shrinks the result to
 * 128 pixels. The icon methods give positions and sizes as fractions of the image, and Painter
 * turns them into pixels, building rings, arcs, stars and rounded boxes out of raylib's circles,
 * rectangles and triangles. Shapes are laid down back to front, so the order of calls decides what
 * stays visible: an outline is usually a larger dark shape with a smaller coloured one on top.
 */
using System.Numerics;
using Raylib_cs;

namespace Quorvel.Rendering;

/// <summary>
/// Paints the game's icons (moods, tools, currencies, bubble, bars, joystick) at start-up.
/// Each icon is drawn at four times its size and scaled down, which gives smooth edges
/// without shipping image files.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// Edge length in pixels of a finished icon. Drawing happens at Size * _Scale = 512, so a
    /// stroke of 0.035 is about 18 pixels wide while drawn and 4.5 after shrinking.
    /// </summary>
    public const int Size = 128;
    private const int _Scale = 4;
    private const int _Big = Size * _Scale;

    private static readonly Color _Outline = new(40, 32, 28, 255);
    private static readonly Color _Face = new(255, 206, 64, 255);
    private static readonly Color _Cheek = new(255, 110, 160, 255);
    private static readonly Color _Metal = new(196, 204, 214, 255);
    private static readonly Color _MetalDark = new(120, 130, 145, 255);

    /// <summary>The names of every icon this painter knows: the engine's list, which content is checked against.</summary>
    public static IReadOnlyList<string> Names => Quorvel.Engine.UI.PaintedIcons.Names;

    /// <summary>
    /// Answers from the engine's list, whereas Paint goes by its own switch. A new icon needs an
    /// entry in both, or Paint throws for a name that this method accepts.
    /// </summary>
    public static bool Knows(string name) => Quorvel.Engine.UI.PaintedIcons.Contains(name);

    /// <summary>Paints one icon into a new image (the caller unloads it).</summary>
    public static unsafe Image Paint(string name)
    {
        // Starts fully transparent, so whatever the shapes leave uncovered stays see-through in
        // the finished icon.
        var img = Raylib.GenImageColor(_Big, _Big, new Color(0, 0, 0, 0));
        // The painter keeps the address of this local variable, so it must not be used after Paint
        // returns.
        var p = new Painter(&img);
        switch (name)
        {
            case "smile": Face(p, mouth: Mouth.Smile); break;
            case "big_smile": Face(p, new Color(140, 215, 80, 255), Mouth.Open); break;
            case "happy": Face(p, new Color(185, 150, 255, 255), Mouth.Open, closedEyes: true, cheeks: true); break;
            case "angry": Face(p, new Color(255, 120, 70, 255), Mouth.Frown, brows: true); break;
            case "devil": Devil(p); break;
            case "scissors": Scissors(p); break;
            case "broom": Broom(p); break;
            case "trimmer": Trimmer(p); break;
            case "hair_dryer": HairDryer(p); break;
            case "comb": Comb(p); break;
            case "cash": Cash(p); break;
            case "coin": Coin(p); break;
            case "reputation": Star(p); break;
            case "bubble": Bubble(p); break;
            case "bubble_square": SquareBubble(p); break;
            // The back and the fill share one rectangle, so one can be laid exactly over the
            // other. The radius 0.14 is half the height 0.28, which makes the ends full half
            // circles.
            case "progress_back": p.RoundRect(0.04f, 0.36f, 0.92f, 0.28f, 0.14f, new Color(30, 30, 40, 200)); break;
            case "progress_fill": p.RoundRect(0.04f, 0.36f, 0.92f, 0.28f, 0.14f, new Color(90, 220, 110, 255)); break;
            case "joystick_back":
                p.Circle(0.5f, 0.5f, 0.48f, new Color(255, 255, 255, 70));
                p.Ring(0.5f, 0.5f, 0.44f, 0.48f, new Color(255, 255, 255, 170));
                break;
            case "joystick_knob":
                p.Circle(0.5f, 0.5f, 0.46f, new Color(255, 255, 255, 230));
                p.Circle(0.5f, 0.52f, 0.34f, new Color(225, 232, 240, 255));
                break;
            case "lock": Lock(p); break;
            case "white": p.Rect(0, 0, 1, 1, Color.White); break;
            case "arrow": Arrow(p); break;
            case "chair": Chair(p); break;
            case "speed": Speed(p); break;
            case "hands": Hands(p); break;
            case "helper": Helper(p); break;
            case "door": Door(p); break;
            default: throw new ArgumentException($"No icon is named '{name}'.", nameof(name));
        }
        // Has to come last: Painter scales by 512, so anything drawn after the shrink would land
        // in the wrong place on a 128-pixel image.
        Raylib.ImageResize(&img, Size, Size);
        return img;
    }

    private enum Mouth { Smile, Open, Frown }

    /// <summary>
    /// Shared base of the round faces; the flags only add or swap features. A null colour means the
    /// default yellow, since a Color cannot be a constant default value.
    /// </summary>
    private static void Face(Painter p, Color? colour = null, Mouth mouth = Mouth.Smile, bool closedEyes = false, bool cheeks = false, bool brows = false)
    {
        p.Circle(0.5f, 0.5f, 0.46f, _Outline);
        // The radius is 0.04 smaller than the dark disc below it, which leaves a rim about 5
        // pixels wide in the finished icon.
        p.Circle(0.5f, 0.5f, 0.42f, colour ?? _Face);
        if (cheeks)
        {
            p.Circle(0.27f, 0.58f, 0.07f, _Cheek);
            p.Circle(0.73f, 0.58f, 0.07f, _Cheek);
        }
        if (closedEyes)
        {
            // Angles run clockwise on screen because y points down, so 200 to 340 degrees passes
            // through the top (270) and the closed eye arches upwards.
            p.Arc(0.35f, 0.42f, 0.08f, 200, 340, 0.03f, _Outline);
            p.Arc(0.65f, 0.42f, 0.08f, 200, 340, 0.03f, _Outline);
        }
        else
        {
            p.Ellipse(0.35f, 0.4f, 0.055f, 0.085f, _Outline);
            p.Ellipse(0.65f, 0.4f, 0.055f, 0.085f, _Outline);
        }
        if (brows)
        {
            // The inner ends sit lower (0.33) than the outer ones (0.26), so the brows slope down
            // towards the nose.
            p.Line(0.24f, 0.26f, 0.43f, 0.33f, 0.035f, _Outline);
            p.Line(0.76f, 0.26f, 0.57f, 0.33f, 0.035f, _Outline);
        }
        switch (mouth)
        {
            case Mouth.Smile:
                // From 20 to 160 degrees the arc passes through 90, its lowest point, at y = 0.56
                // + 0.2 = 0.76, so the corners turn up.
                p.Arc(0.5f, 0.56f, 0.2f, 20, 160, 0.035f, _Outline);
                break;
            case Mouth.Open:
                p.HalfDisc(0.5f, 0.6f, 0.2f, new Color(120, 30, 40, 255));
                p.HalfDisc(0.5f, 0.6f, 0.2f, _Outline, outlineOnly: true);
                // The teeth are drawn after the outline and cover the lower half of its straight
                // top edge. They fit inside the mouth: at depth 0.05 it is still about 0.19 wide
                // to each side, against their 0.14.
                p.Rect(0.36f, 0.6f, 0.28f, 0.05f, Color.White);
                break;
            case Mouth.Frown:
                // The same upward arch as the closed eyes, centred low at 0.78 so that its top is
                // at y = 0.61.
                p.Arc(0.5f, 0.78f, 0.17f, 200, 340, 0.035f, _Outline);
                break;
        }
    }

    /// <summary>
    /// The horns go first so that the head hides their bases. Their base corners lie about 0.39
    /// from the head's centre, inside its 0.42 outline disc; moving them further out would expose
    /// the flat edge.
    /// </summary>
    private static void Devil(Painter p)
    {
        var red = new Color(220, 60, 70, 255);
        p.Triangle(0.18f, 0.32f, 0.14f, 0.04f, 0.36f, 0.18f, _Outline);
        p.Triangle(0.82f, 0.32f, 0.86f, 0.04f, 0.64f, 0.18f, _Outline);
        p.Triangle(0.21f, 0.28f, 0.17f, 0.09f, 0.33f, 0.2f, red);
        p.Triangle(0.79f, 0.28f, 0.83f, 0.09f, 0.67f, 0.2f, red);
        p.Circle(0.5f, 0.54f, 0.42f, _Outline);
        p.Circle(0.5f, 0.54f, 0.38f, red);
        p.Line(0.26f, 0.38f, 0.44f, 0.46f, 0.035f, _Outline);
        p.Line(0.74f, 0.38f, 0.56f, 0.46f, 0.035f, _Outline);
        p.Ellipse(0.37f, 0.5f, 0.045f, 0.06f, _Outline);
        p.Ellipse(0.63f, 0.5f, 0.045f, 0.06f, _Outline);
        p.Arc(0.5f, 0.6f, 0.2f, 20, 160, 0.04f, _Outline);
    }

    /// <summary>
    /// Both dark strokes come before both light ones. Drawing one blade completely before the other
    /// would run the second blade's dark edge across the first where they cross.
    /// </summary>
    private static void Scissors(Painter p)
    {
        p.Line(0.3f, 0.12f, 0.62f, 0.62f, 0.07f, _MetalDark);
        p.Line(0.7f, 0.12f, 0.38f, 0.62f, 0.07f, _MetalDark);
        p.Line(0.3f, 0.12f, 0.62f, 0.62f, 0.045f, _Metal);
        p.Line(0.7f, 0.12f, 0.38f, 0.62f, 0.045f, _Metal);
        var handle = new Color(220, 60, 80, 255);
        p.Ring(0.34f, 0.76f, 0.08f, 0.14f, handle);
        p.Ring(0.66f, 0.76f, 0.08f, 0.14f, handle);
        p.Circle(0.5f, 0.5f, 0.04f, _Outline);
    }

    private static void Broom(Painter p)
    {
        var wood = new Color(120, 70, 35, 255);
        var straw = new Color(205, 140, 70, 255);
        p.Line(0.72f, 0.06f, 0.46f, 0.56f, 0.06f, wood);
        p.Triangle(0.28f, 0.94f, 0.72f, 0.94f, 0.5f, 0.52f, straw);
        // Painted over the handle's end (y 0.56) and the straw's tip (0.52), so the band hides the
        // joint.
        p.Rect(0.36f, 0.52f, 0.28f, 0.1f, new Color(40, 150, 160, 255));
        for (var i = 0; i < 5; i++)
        {
            var x = 0.34f + i * 0.08f;
            // The lower end shifts by -0.02 to +0.02 as i goes from 0 to 4, so the strokes fan out
            // around a vertical middle one at x = 0.5.
            p.Line(x, 0.66f, x - 0.02f + i * 0.01f, 0.92f, 0.012f, new Color(150, 95, 45, 255));
        }
    }

    private static void Trimmer(Painter p)
    {
        var body = new Color(60, 70, 90, 255);
        p.RoundRect(0.34f, 0.22f, 0.32f, 0.7f, 0.12f, body);
        p.Rect(0.3f, 0.08f, 0.4f, 0.16f, _Metal);
        // Six teeth from x = 0.31 to 0.67 stay within the head (0.3 to 0.7). They reach down to
        // 0.1, past the head's top at 0.08, so no gap shows.
        for (var i = 0; i < 6; i++) p.Rect(0.31f + i * 0.065f, 0.04f, 0.035f, 0.06f, _MetalDark);
        p.Circle(0.5f, 0.48f, 0.06f, new Color(90, 220, 110, 255));
        p.RoundRect(0.42f, 0.62f, 0.16f, 0.22f, 0.06f, new Color(90, 100, 125, 255));
    }

    /// <summary>
    /// The disc, barrel and nozzle share the centre line y = 0.38. The handle starts at y = 0.6,
    /// inside the disc that ends at 0.64, so the two stay joined.
    /// </summary>
    private static void HairDryer(Painter p)
    {
        var body = new Color(90, 160, 230, 255);
        p.Circle(0.36f, 0.38f, 0.26f, body);
        p.Rect(0.36f, 0.24f, 0.46f, 0.28f, body);
        p.Rect(0.8f, 0.2f, 0.1f, 0.36f, new Color(60, 120, 190, 255));
        p.Circle(0.36f, 0.38f, 0.12f, new Color(60, 120, 190, 255));
        p.Circle(0.36f, 0.38f, 0.05f, _Metal);
        p.Line(0.36f, 0.6f, 0.3f, 0.94f, 0.09f, new Color(60, 120, 190, 255));
    }

    private static void Comb(Painter p)
    {
        var c = new Color(235, 100, 150, 255);
        p.RoundRect(0.08f, 0.3f, 0.84f, 0.16f, 0.06f, c);
        // Eleven teeth 0.073 apart end at 0.11 + 0.73 + 0.04 = 0.88, inside the back's right edge
        // at 0.92. They begin 0.02 above the back's lower edge, so they join it.
        for (var i = 0; i < 11; i++) p.Rect(0.11f + i * 0.073f, 0.44f, 0.04f, 0.3f, c);
    }

    /// <summary>
    /// The note and its middle disc are each a dark shape with a lighter one inset by 0.04, which
    /// leaves an even border.
    /// </summary>
    private static void Cash(Painter p)
    {
        p.RoundRect(0.06f, 0.24f, 0.88f, 0.52f, 0.06f, new Color(40, 120, 60, 255));
        p.RoundRect(0.1f, 0.28f, 0.8f, 0.44f, 0.04f, new Color(110, 200, 110, 255));
        p.Circle(0.5f, 0.5f, 0.15f, new Color(40, 120, 60, 255));
        p.Circle(0.5f, 0.5f, 0.11f, new Color(150, 225, 140, 255));
        p.Circle(0.2f, 0.5f, 0.05f, new Color(40, 120, 60, 255));
        p.Circle(0.8f, 0.5f, 0.05f, new Color(40, 120, 60, 255));
    }

    private static void Coin(Painter p)
    {
        p.Circle(0.5f, 0.5f, 0.46f, new Color(190, 130, 20, 255));
        p.Circle(0.5f, 0.5f, 0.4f, new Color(255, 200, 50, 255));
        p.Ring(0.5f, 0.5f, 0.28f, 0.32f, new Color(220, 160, 30, 255));
        p.Rect(0.46f, 0.3f, 0.08f, 0.4f, new Color(220, 160, 30, 255));
    }

    private static void Star(Painter p)
    {
        // The centre is below the middle because the top point reaches the full 0.48 up, while the
        // two lower points reach only 0.48 * cos(36°), about 0.39, down.
        p.Star(0.5f, 0.53f, 0.48f, 0.2f, new Color(200, 120, 20, 255));
        p.Star(0.5f, 0.53f, 0.4f, 0.17f, new Color(255, 210, 60, 255));
    }

    private static void Bubble(Painter p)
    {
        p.Triangle(0.36f, 0.7f, 0.56f, 0.7f, 0.4f, 0.96f, _Outline);
        p.Circle(0.5f, 0.42f, 0.42f, _Outline);
        p.Circle(0.5f, 0.42f, 0.39f, Color.White);
        // Comes last so that it cuts through the disc's dark rim between y 0.81 and 0.84;
        // otherwise a line would separate the tail from the bubble.
        p.Triangle(0.39f, 0.68f, 0.53f, 0.68f, 0.415f, 0.9f, Color.White);
    }

    // A chair's bubble: a rounded square on a short stem, told apart from the clients' round ones.
    private static void SquareBubble(Painter p)
    {
        p.Triangle(0.42f, 0.76f, 0.58f, 0.76f, 0.5f, 0.97f, _Outline);
        p.RoundRect(0.08f, 0.04f, 0.84f, 0.76f, 0.12f, _Outline);
        p.RoundRect(0.11f, 0.07f, 0.78f, 0.70f, 0.1f, Color.White);
        // Opens the box's lower border (y 0.77 to 0.80) above the stem, so the white runs through
        // without a line.
        p.Triangle(0.45f, 0.74f, 0.55f, 0.74f, 0.5f, 0.92f, Color.White);
    }

    private static void Lock(Painter p)
    {
        p.Ring(0.5f, 0.4f, 0.16f, 0.23f, _MetalDark);
        p.Rect(0.27f, 0.4f, 0.46f, 0.1f, new Color(0, 0, 0, 0));
        // The body starts at y 0.42 and covers the lower half of the ring, which reaches down to
        // 0.63, so only the upper arch remains as the shackle.
        p.RoundRect(0.22f, 0.42f, 0.56f, 0.46f, 0.08f, new Color(240, 190, 60, 255));
        p.Circle(0.5f, 0.6f, 0.06f, _Outline);
        p.Rect(0.475f, 0.6f, 0.05f, 0.14f, _Outline);
    }

    // A fat arrow pointing down at what the step asks for, outlined so it reads on any floor.
    private static void Arrow(Painter p)
    {
        var fill = new Color(255, 214, 64, 255);
        // Both outline shapes must precede both fills. If the dark head came after the shaft's
        // fill, it would leave a dark band across the shaft from y 0.46 to 0.51.
        p.Rect(0.32f, 0.02f, 0.36f, 0.5f, _Outline);
        p.Triangle(0.06f, 0.46f, 0.94f, 0.46f, 0.5f, 0.98f, _Outline);
        p.Rect(0.37f, 0.06f, 0.26f, 0.46f, fill);
        p.Triangle(0.16f, 0.51f, 0.84f, 0.51f, 0.5f, 0.9f, fill);
    }

    /// <summary>
    /// Symmetric about x = 0.5. The back runs 0.04 into the seat and the post 0.02 into the foot,
    /// so the parts stay connected; keep such overlaps when moving one.
    /// </summary>
    private static void Chair(Painter p)
    {
        var seat = new Color(200, 60, 70, 255);
        var metal = _MetalDark;
        p.RoundRect(0.26f, 0.06f, 0.48f, 0.44f, 0.1f, seat);
        p.RoundRect(0.18f, 0.46f, 0.64f, 0.16f, 0.06f, new Color(160, 40, 55, 255));
        p.Rect(0.14f, 0.36f, 0.08f, 0.2f, metal);
        p.Rect(0.78f, 0.36f, 0.08f, 0.2f, metal);
        p.Rect(0.46f, 0.62f, 0.08f, 0.24f, metal);
        p.RoundRect(0.24f, 0.84f, 0.52f, 0.08f, 0.04f, metal);
    }

    // A running shoe's streaks: a lightning bolt for a faster worker.
    private static void Speed(Painter p)
    {
        var bolt = new Color(255, 200, 40, 255);
        // Each pair of triangles is one triangle and its half turn about (0.5, 0.5): corner (0.58,
        // 0.02) matches (0.42, 0.98). Moving a corner to (x, y) needs its partner at (1 - x, 1 -
        // y) to keep the bolt even.
        p.Triangle(0.58f, 0.02f, 0.2f, 0.56f, 0.5f, 0.56f, _Outline);
        p.Triangle(0.42f, 0.98f, 0.8f, 0.44f, 0.5f, 0.44f, _Outline);
        p.Triangle(0.55f, 0.1f, 0.27f, 0.52f, 0.5f, 0.52f, bolt);
        p.Triangle(0.45f, 0.9f, 0.73f, 0.48f, 0.5f, 0.48f, bolt);
    }

    // One more tool carried: an open hand with a plus.
    private static void Hands(Painter p)
    {
        var skin = new Color(240, 190, 150, 255);
        p.RoundRect(0.2f, 0.4f, 0.46f, 0.5f, 0.14f, skin);
        // Four fingers 0.12 apart end at 0.56 + 0.1 = 0.66, flush with the palm's right edge, and
        // overlap the palm from y 0.4 to 0.5.
        for (var i = 0; i < 4; i++) p.RoundRect(0.2f + i * 0.12f, 0.14f, 0.1f, 0.36f, 0.05f, skin);
        p.RoundRect(0.58f, 0.5f, 0.24f, 0.1f, 0.05f, skin);
        var green = new Color(60, 190, 90, 255);
        // The badge is drawn after the hand because it overlaps the last finger. Both bars of the
        // plus are centred on the badge's centre, (0.78, 0.24).
        p.Circle(0.78f, 0.24f, 0.18f, _Outline);
        p.Circle(0.78f, 0.24f, 0.15f, green);
        p.Rect(0.75f, 0.14f, 0.06f, 0.2f, Color.White);
        p.Rect(0.68f, 0.21f, 0.2f, 0.06f, Color.White);
    }

    private static void Helper(Painter p)
    {
        var shirt = new Color(80, 150, 220, 255);
        p.Circle(0.5f, 0.28f, 0.19f, _Outline);
        p.Circle(0.5f, 0.28f, 0.16f, new Color(240, 190, 150, 255));
        // The body's outline starts at y 0.5, just under the head's lowest point at 0.47, so the
        // two remain separate shapes.
        p.RoundRect(0.2f, 0.5f, 0.6f, 0.44f, 0.16f, _Outline);
        p.RoundRect(0.24f, 0.54f, 0.52f, 0.38f, 0.14f, shirt);
    }

    private static void Door(Painter p)
    {
        var wood = new Color(150, 95, 50, 255);
        p.Rect(0.22f, 0.04f, 0.56f, 0.92f, _Outline);
        // Inset by 0.04 at the top and sides but flush with the frame at the bottom (both end at
        // 0.96), so no bar runs under the door.
        p.Rect(0.26f, 0.08f, 0.48f, 0.88f, wood);
        p.Rect(0.32f, 0.14f, 0.36f, 0.3f, new Color(175, 120, 70, 255));
        p.Rect(0.32f, 0.52f, 0.36f, 0.36f, new Color(175, 120, 70, 255));
        p.Circle(0.66f, 0.5f, 0.04f, new Color(250, 210, 80, 255));
    }

    /// <summary>Drawing in unit coordinates (0..1, y down) on the big image.</summary>
    private readonly unsafe struct Painter
    {
        /// <summary>
        /// Borrowed, not owned: copies of this struct draw on the same image, and Paint's caller is
        /// the one who unloads it.
        /// </summary>
        private readonly Image* _img;

        public Painter(Image* img) => _img = img;

        /// <summary>
        /// Rounds to whole pixels, position and size separately, so an edge can be one pixel off: x
        /// 0.36 and width 0.28 give 184 + 143 = 327, while 0.64 alone gives 328. V below leaves the
        /// fraction in.
        /// </summary>
        private static int Px(float v) => (int)MathF.Round(v * _Big);
        private static Vector2 V(float x, float y) => new(x * _Big, y * _Big);

        public void Circle(float x, float y, float r, Color c) => Raylib.ImageDrawCircle(_img, Px(x), Px(y), Px(r), c);

        public void Ellipse(float x, float y, float rx, float ry, Color c)
        {
            // Rows of an ellipse, so no extra primitives are needed.
            var cy = y * _Big;
            var rY = ry * _Big;
            for (var row = (int)(cy - rY); row <= (int)(cy + rY); row++)
            {
                var t = (row - cy) / rY;
                // Truncating the row range can include a row just outside the ellipse, where the
                // root would be NaN. With y = 0.4 and ry = 0.085 the first row is 161, t is about
                // -1.006, and the row is skipped.
                if (t * t > 1) continue;
                var half = rx * _Big * MathF.Sqrt(1 - t * t);
                Raylib.ImageDrawRectangle(_img, (int)(x * _Big - half), row, (int)(2 * half), 1, c);
            }
        }

        /// <summary>
        /// Draws the band as 96 short strokes along the middle radius, each as thick as the band.
        /// For radii 0.16 and 0.23 that is a circle of 0.195 with thickness 0.07.
        /// </summary>
        public void Ring(float x, float y, float inner, float outer, Color c)
        {
            var steps = 96;
            var thick = (outer - inner);
            var mid = (outer + inner) / 2;
            for (var i = 0; i < steps; i++)
            {
                var a0 = i * MathF.Tau / steps;
                var a1 = (i + 1) * MathF.Tau / steps;
                Line(x + MathF.Cos(a0) * mid, y + MathF.Sin(a0) * mid, x + MathF.Cos(a1) * mid, y + MathF.Sin(a1) * mid, thick, c);
            }
        }

        /// <summary>
        /// Draws 40 strokes from fromDeg to toDeg, with 0 degrees to the right and 90 down. The
        /// radius is the stroke's middle, and the round ends reach half a thickness beyond the
        /// given angles.
        /// </summary>
        public void Arc(float x, float y, float r, float fromDeg, float toDeg, float thick, Color c)
        {
            var steps = 40;
            for (var i = 0; i < steps; i++)
            {
                var a0 = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180;
                // Computed by the same formula as the next step's start, so neighbouring strokes
                // meet.
                var a1 = (fromDeg + (toDeg - fromDeg) * (i + 1) / steps) * MathF.PI / 180;
                Line(x + MathF.Cos(a0) * r, y + MathF.Sin(a0) * r, x + MathF.Cos(a1) * r, y + MathF.Sin(a1) * r, thick, c);
            }
        }

        /// <summary>
        /// Covers the lower half only, from the flat edge at y downwards. The outline has a fixed
        /// thickness of 0.03 centred on that shape's border, so it spreads 0.015 outwards.
        /// </summary>
        public void HalfDisc(float x, float y, float r, Color c, bool outlineOnly = false)
        {
            if (outlineOnly)
            {
                Arc(x, y, r, 0, 180, 0.03f, c);
                Line(x - r, y, x + r, y, 0.03f, c);
                return;
            }
            var cy = y * _Big;
            var rr = r * _Big;
            for (var row = (int)cy; row <= (int)(cy + rr); row++)
            {
                var t = (row - cy) / rr;
                // Half the chord at this row, by Pythagoras. The Max keeps the root real should
                // rounding push t slightly past 1.
                var half = rr * MathF.Sqrt(MathF.Max(0, 1 - t * t));
                Raylib.ImageDrawRectangle(_img, (int)(x * _Big - half), row, (int)(2 * half), 1, c);
            }
        }

        public void Line(float x0, float y0, float x1, float y1, float thick, Color c)
        {
            var a = V(x0, y0);
            var b = V(x1, y1);
            var d = b - a;
            var len = d.Length();
            // The length is in pixels. Nearly coincident ends would make the division below blow
            // up, so nothing is drawn for them, not even a dot.
            if (len < 1e-3f) return;
            // A vector at right angles to the stroke and half its thickness long; adding it to and
            // subtracting it from both ends gives the four corners of the stroke's rectangle.
            var n = new Vector2(-d.Y, d.X) / len * (thick * _Big / 2);
            Raylib.ImageDrawTriangle(_img, a + n, a - n, b + n, c);
            Raylib.ImageDrawTriangle(_img, a - n, b - n, b + n, c);
            // The same two halves again with the opposite winding, because raylib fills a triangle
            // in one orientation only and the stroke may run in any direction.
            Raylib.ImageDrawTriangle(_img, a + n, b + n, a - n, c);
            Raylib.ImageDrawTriangle(_img, a - n, b + n, b - n, c);
            // Round caps at both ends, which also fill the wedge-shaped notches between the angled
            // strokes of Arc and Ring.
            Raylib.ImageDrawCircle(_img, (int)a.X, (int)a.Y, (int)(thick * _Big / 2), c);
            Raylib.ImageDrawCircle(_img, (int)b.X, (int)b.Y, (int)(thick * _Big / 2), c);
        }

        public void Triangle(float x0, float y0, float x1, float y1, float x2, float y2, Color c)
        {
            // Both windings, so callers need not care about orientation.
            Raylib.ImageDrawTriangle(_img, V(x0, y0), V(x1, y1), V(x2, y2), c);
            Raylib.ImageDrawTriangle(_img, V(x0, y0), V(x2, y2), V(x1, y1), c);
        }

        public void Rect(float x, float y, float w, float h, Color c) =>
            Raylib.ImageDrawRectangle(_img, Px(x), Px(y), Px(w), Px(h), c);

        /// <summary>
        /// Two crossing rectangles leave the four corners open, and a circle fills each. The radius
        /// must not exceed half the shorter side, or a rectangle's size turns negative.
        /// </summary>
        public void RoundRect(float x, float y, float w, float h, float r, Color c)
        {
            Rect(x + r, y, w - 2 * r, h, c);
            Rect(x, y + r, w, h - 2 * r, c);
            Circle(x + r, y + r, r, c);
            Circle(x + w - r, y + r, r, c);
            Circle(x + r, y + h - r, r, c);
            Circle(x + w - r, y + h - r, r, c);
        }

        public void Star(float x, float y, float outer, float inner, Color c)
        {
            for (var i = 0; i < 5; i++)
            {
                // The first point is straight up (-90 degrees, as y points down) and the others
                // follow every 72 degrees. The inner corners lie 36 degrees to either side, so
                // neighbours share one: -90 + 36 = -18 - 36 = -54.
                var a0 = -MathF.PI / 2 + i * MathF.Tau / 5;
                var aL = a0 - MathF.PI / 5;
                var aR = a0 + MathF.PI / 5;
                Triangle(x + MathF.Cos(a0) * outer, y + MathF.Sin(a0) * outer,
                    x + MathF.Cos(aL) * inner, y + MathF.Sin(aL) * inner,
                    x + MathF.Cos(aR) * inner, y + MathF.Sin(aR) * inner, c);
                // Fills the wedge between the centre and this point's two inner corners; the five
                // wedges together form the star's core, which the point triangles leave empty.
                Triangle(x, y, x + MathF.Cos(aL) * inner, y + MathF.Sin(aL) * inner, x + MathF.Cos(aR) * inner, y + MathF.Sin(aR) * inner, c);
            }
        }
    }
}
