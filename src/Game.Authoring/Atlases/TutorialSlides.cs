/*
 * Paints the tutorial's slides in software, from signed distances blended into a pixel buffer. Add
 * takes the slide names and line counts from a JSON file, fetches the matching text masks for the
 * language, and has Draw make one picture per slide. Draw lays down the background, lets Scene
 * pick the composition by slide name, then stamps the text; the scenes call shapes on Slide, and
 * these end in Fill and Pixels.Blend. Later shapes cover earlier ones, so the order of calls is
 * the stacking order. TriggerIcon uses the same shapes for a separate sprite with its own texture.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using Mask = Game.Authoring.Atlases.AtlasAuthoring.Mask;
using Pixels = Game.Authoring.Atlases.AtlasAuthoring.Pixels;

namespace Game.Authoring.Atlases;

/// <summary>
/// The tutorial's slide pictures, one per slide name of the slide table, drawn here for each language: a scene that
/// shows the move (where the note comes, which fist, which way, guard, duck, sidestep, each counter-attack's motion)
/// with the desktop controls as key caps and mouse buttons, and the slide's two lines in the language, rasterised
/// from content/atlases/tutorial-slides.json by tools/atlases/render_labels.py. The left fist is red and the right
/// one blue everywhere, on the gloves, the mouse buttons and the keys.
/// </summary>
public static class TutorialSlides
{
    /// <summary>
    /// Size in pixels, with y growing downwards. The scenes place their shapes by fixed coordinates
    /// in this space, so changing the size moves the background and the text lines but rescales no
    /// scene.
    /// </summary>
    public const int Width = 510, Height = 320;

    /// <summary>Height of the picture above the two lines of text.</summary>
    public const int PictureHeight = 232;

    /// <summary>
    /// The palette is shared by the scenes and the shapes. Where a shape needs another opacity it
    /// takes a copy through "with", so these fields keep their values.
    /// </summary>
    private static readonly Color Back = new(0.07f, 0.09f, 0.16f);
    private static readonly Color Stage = new(0.13f, 0.17f, 0.29f);
    private static readonly Color Floor = new(0.2f, 0.26f, 0.42f);
    private static readonly Color Ink = new(0.96f, 0.97f, 1f);
    private static readonly Color Dim = new(0.55f, 0.62f, 0.78f);
    private static readonly Color NoteColor = new(0.1f, 0.85f, 1f);
    /// <summary>
    /// Scenes pass these two for gloves, arrows and the F and J keys, while Mouse and Figure use
    /// them directly; a change here therefore recolours a hand everywhere at once.
    /// </summary>
    private static readonly Color LeftColor = new(1f, 0.38f, 0.3f);
    private static readonly Color RightColor = new(0.3f, 0.6f, 1f);
    private static readonly Color Gold = new(1f, 0.82f, 0.2f);
    /// <summary>
    /// Marks what hurts or is wrong: slashes, the cross, the enemy's eyes, the exclamation disc.
    /// Good is its counterpart, used for the arrows of the right move and for the gauge's goal
    /// mark.
    /// </summary>
    private static readonly Color Danger = new(1f, 0.25f, 0.3f);
    private static readonly Color Body = new(0.78f, 0.82f, 0.92f);
    private static readonly Color Good = new(0.35f, 0.95f, 0.5f);

    /// <summary>The slide names, in the order of the texts file.</summary>
    public static IReadOnlyList<string> Names => Texts.Value.Keys.ToList();

    /// <summary>
    /// Read at first use and then kept, so an edit of the JSON file needs a restart to show. A
    /// failed read is kept too: Lazy with a factory method rethrows the same exception at later
    /// uses.
    /// </summary>
    private static readonly Lazy<Dictionary<string, int>> Texts = new(ReadTexts);

    /// <summary>
    /// Maps each slide name to its number of text lines. Only the length of the array is kept,
    /// because the words themselves are drawn from ready-made masks; a name that occurs twice keeps
    /// the count of its last entry.
    /// </summary>
    private static Dictionary<string, int> ReadTexts()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AtlasAuthoring.Directory, "tutorial-slides.json")));
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var slide in doc.RootElement.GetProperty("slides").EnumerateObject()) lines[slide.Name] = slide.Value.GetArrayLength();
        return lines;
    }

    /// <summary>Adds every slide picture in <paramref name="language"/> (one of <see cref="AtlasAuthoring.LanguageWords"/>).</summary>
    public static void Add(List<(string Name, Pixels Image)> sprites, string language)
    {
        // Two mask sets are needed: the language's own set holds the slide lines, and "marks"
        // holds the key cap names, which are the same for all languages.
        var labels = AtlasAuthoring.Labels(language);
        var keys = AtlasAuthoring.Labels("marks");
        foreach (var (name, lineCount) in Texts.Value)
        {
            var lines = new List<Mask>(lineCount);
            for (int i = 0; i < lineCount; i++)
            {
                // The mask key joins the slide name and the zero-based line number, for example
                // TutorialSlide/tutorial_duck_1/0. The JSON file and the label file must agree: a
                // line counted in one and absent from the other stops the build of the atlas here,
                // with the slide named, instead of giving a slide with a gap in its text.
                if (!labels.TryGetValue($"TutorialSlide/{name}/{i}", out var line))
                    throw new InvalidDataException($"labels.{language}.bin has no line {i} of the slide {name}: run tools/atlases/render_labels.py");
                lines.Add(line);
            }
            // The slide's name becomes the sprite's name in the atlas unchanged, so renaming a
            // slide in the JSON file also renames the sprite, and Scene needs a case for the new
            // name.
            sprites.Add((name, Draw(name, lines, new Keys(keys))));
        }
    }

    /// <summary>The trigger on the desktop: a mouse with its left button lit, shown beside the slides' prompt.</summary>
    public static Sprite TriggerIcon()
    {
        // An empty key set is enough because Mouse stamps no label; drawing a Key on this slide
        // would throw. The 56 by 80 canvas just holds the mouse at scale 1: its dark rim has half
        // sizes 27 and 39, so it reaches from 1 to 55 across and from 1 to 79 down.
        var c = new Slide(new Pixels(56, 80), new Keys(new Dictionary<string, Mask>()));
        // Both button flags are false, yet the left button is gold, because lit takes precedence
        // over the colour the left flag would give.
        c.Mouse(28f, 40f, 1f, false, false, false, lit: Gold);
        var texture = new Texture2D(c.P.Width, c.P.Height) { Name = "TutorialTriggerIcon", WrapMode = TextureWrapMode.Clamp };
        // The picture's rows run top-down and the texture's bottom-up, so the rows are mirrored:
        // row 0 goes to texture row 79. Without this the icon would stand on its head.
        for (int y = 0; y < c.P.Height; y++)
            for (int x = 0; x < c.P.Width; x++) texture.SetPixel(x, c.P.Height - 1 - y, c.P.Data[y * c.P.Width + x]);
        texture.Apply();
        return new Sprite(texture, new RectInt(0, 0, c.P.Width, c.P.Height), new Vector2(0.5f, 0.5f)) { Name = "TutorialTriggerIcon" };
    }

    /// <summary>One slide: the background, the scene of its name and its lines under it.</summary>
    public static Pixels Draw(string name, IReadOnlyList<Mask> lines, Keys keys)
    {
        // The order matters: the background covers the whole canvas, so it must come before the
        // scene, and the text goes last to stay readable over anything a scene draws low down.
        var c = new Slide(new Pixels(Width, Height), keys);
        c.Background();
        Scene(c, name);
        // The lines are centred at heights 256 and 294, within the band below the picture. That
        // band has room for two, so further masks are ignored, and an empty list leaves the band
        // blank.
        for (int i = 0; i < lines.Count && i < 2; i++) c.P.Stamp(lines[i], Width / 2f, PictureHeight + 24 + i * 38, new Color32(245, 247, 255));
        return c.P;
    }

    /// <summary>
    /// Each name in the JSON file must have a case here. An unknown one throws, which fails the
    /// whole atlas build rather than shipping an empty scene.
    /// </summary>
    private static void Scene(Slide c, string name)
    {
        switch (name)
        {
            case "tutorial_punch_1": LanesAndAim(c); break;
            case "tutorial_punch_2": WhichFist(c); break;
            case "tutorial_arrow_1": ArrowNote(c); break;
            case "tutorial_arrow_2": ArrowControls(c); break;
            case "tutorial_guard_1": GuardNote(c); break;
            case "tutorial_guard_2": GuardControls(c); break;
            case "tutorial_duck_1": DuckBar(c); break;
            case "tutorial_duck_2": DuckControls(c); break;
            case "tutorial_dodge_1": DodgeBar(c); break;
            case "tutorial_dodge_2": DodgeControls(c); break;
            case "tutorial_slash_1": SlashDuck(c); break;
            case "tutorial_slash_2": SlashDodge(c); break;
            case "tutorial_finish_1": Finish(c); break;
            case "tutorial_finish_2": NextStages(c); break;
            case "tutorial_punchrush_1" or "tutorial_squat_1" or "tutorial_rolling_1": EnemyCue(c); break;
            case "tutorial_punchrush_2": PunchRush(c); break;
            case "tutorial_squat_2": Squat(c); break;
            case "tutorial_rolling_2": Rolling(c); break;
            case "tutorial_punchrush_3" or "tutorial_squat_3" or "tutorial_rolling_3": Goal(c, name); break;
            case "tutorial_rush_finish_1": RushFinish(c); break;
            default: throw new ArgumentException($"No picture is drawn for the slide {name}", nameof(name));
        }
    }

    // ---- scenes

    private static void LanesAndAim(Slide c)
    {
        // Lights the second column of the middle row, whose ring is centred at x = 175 + 1 * 250 /
        // 4 = 237.5 and y = 112. The trail, the note and the pointer below are placed by hand
        // around that point, so they must move together with the grid.
        c.Lanes(175, 112, 250, 150, (1, 1));
        // The note flying in along its lane, with its trail.
        c.Line(330, 40, 213, 112, 10, NoteColor with { A = 0.25f });
        c.Note(228, 103, 17);
        c.Pointer(218, 118);
        c.Mouse(420, 120, 1.1f, false, false, true);
        c.Arrow(395, 120, 320, 118, 5, Dim);
    }

    private static void WhichFist(Slide c)
    {
        c.Note(255, 60, 24);
        c.Glove(150, 150, 34, LeftColor, left: true);
        c.Glove(360, 150, 34, RightColor, left: false);
        c.Arrow(165, 118, 230, 78, 6, LeftColor);
        c.Arrow(345, 118, 280, 78, 6, RightColor);
        c.Mouse(55, 150, 0.9f, true, false, false);
        c.Key(55, 205, "F", LeftColor);
        c.Mouse(455, 150, 0.9f, false, true, false);
        c.Key(455, 205, "J", RightColor);
    }

    private static void ArrowNote(Slide c)
    {
        // Right: the fist sweeps up through the arrow's way. Wrong: against it.
        c.Note(165, 88, 34, ArrowDir.Up);
        c.Glove(165, 196, 22, RightColor, left: false);
        c.Arrow(212, 200, 212, 30, 7, Good);
        c.Check(250, 60, 18, Good);
        c.Note(375, 88, 24, ArrowDir.Up);
        c.Arrow(412, 40, 412, 190, 6, Danger);
        c.Cross(450, 150, 17, Danger);
    }

    private static void ArrowControls(Slide c)
    {
        c.ArrowKeys(120, 118, ArrowDir.Up);
        c.Plus(230, 118);
        c.Mouse(300, 118, 1f, true, true, false);
        c.Key(380, 96, "F", LeftColor);
        c.Key(380, 150, "J", RightColor);
        c.Note(465, 118, 26, ArrowDir.Up);
    }

    private static void GuardNote(Slide c)
    {
        c.GuardNote(120, 110, 34);
        c.Arrow(170, 110, 250, 110, 6, Dim);
        c.Figure(360, 228, Pose.Guard, scale: 0.9f);
    }

    private static void GuardControls(Slide c)
    {
        c.Key(110, 118, "G", Gold, wide: 1f, held: true);
        c.Or(180, 118);
        c.Key(265, 118, "Shift", Gold, wide: 2.1f, held: true);
        c.Figure(420, 228, Pose.Guard, scale: 0.9f);
    }

    private static void DuckBar(Slide c)
    {
        // With the ground at 212 the ducked head is centred at 106 and its top is at 89, just
        // clear of the bar, whose dark rim ends at 87. A standing figure would have its shoulders
        // at 72, right behind the bar, so moving either shape can spoil the lesson.
        c.Figure(255, 212, Pose.Duck);
        c.Bar(60, 62, 450, 84, horizontal: true);
        c.Arrow(420, 115, 420, 165, 6, Good);
    }

    private static void DuckControls(Slide c)
    {
        c.Key(120, 118, "Space", Gold, wide: 3f, held: true);
        c.Or(235, 118);
        c.Key(295, 118, "C", Gold, wide: 1f, held: true);
        c.Figure(430, 212, Pose.Duck);
        c.Arrow(480, 100, 480, 160, 5, Good);
    }

    private static void DodgeBar(Slide c)
    {
        // The bar is drawn first so that the faint figure, which marks the place left behind,
        // shows over it; the solid figure stands well to the left, out of the bar's way.
        c.Bar(335, 22, 359, 220, horizontal: false);
        c.Figure(345, 212, Pose.Stand, ghost: true);
        c.Figure(200, 212, Pose.Step);
        c.Arrow(320, 130, 245, 130, 7, Good);
    }

    private static void DodgeControls(Slide c)
    {
        c.Figure(255, 212, Pose.Stand);
        c.Key(110, 118, "A", Gold, wide: 1f, held: true);
        c.Arrow(88, 170, 30, 170, 6, Good);
        c.Key(400, 118, "D", Gold, wide: 1f, held: true);
        c.Arrow(422, 170, 480, 170, 6, Good);
    }

    private static void SlashDuck(Slide c)
    {
        // The slash runs at height 70 and its glow reaches 78, so it passes over the ducked head,
        // whose top is at 89.
        c.Enemy(95, 205);
        c.Slash(150, 70, 470, 70, Danger);
        c.Figure(370, 212, Pose.Duck);
        c.Arrow(450, 110, 450, 165, 6, Good);
    }

    private static void SlashDodge(Slide c)
    {
        c.Enemy(90, 222);
        // The slash at x = 300 cuts through the ghost at 305, the old position, while the solid
        // figure at 420 is out of reach.
        c.Slash(300, 24, 300, 215, Danger);
        c.Figure(305, 212, Pose.Stand, ghost: true);
        c.Figure(420, 212, Pose.Step);
        c.Arrow(325, 130, 385, 130, 6, Good);
        c.Key(470, 40, "D", Gold, held: true);
    }

    private static void Finish(Slide c)
    {
        c.Star(255, 105, 78, Gold);
        c.Note(115, 70, 16);
        c.GuardNote(400, 70, 16);
        c.Bar(70, 170, 160, 182, horizontal: true);
        c.Bar(372, 140, 382, 200, horizontal: false);
    }

    private static void NextStages(Slide c)
    {
        // Three stage cards; the menu key beside them.
        Color[] skies = [new(0.45f, 0.75f, 0.95f), new(0.55f, 0.2f, 0.15f), new(0.6f, 0.85f, 1f)];
        // The cards are centred at 95, 215 and 335. Each is 106 pixels wide with its rim, which
        // leaves a gap of 14 between neighbours and the right end free for the key.
        for (int i = 0; i < 3; i++)
        {
            float x = 95 + i * 120;
            c.Card(x, 105, 100, 130, skies[i]);
            c.Notes(x, 130);
        }
        c.Key(455, 105, "Esc", Gold, wide: 1.5f);
    }

    private static void EnemyCue(Slide c)
    {
        // The rays start 38 pixels from the centre and the exclamation disc has a radius of 30, so
        // the disc sits inside the burst without touching it.
        c.Enemy(200, 222, scale: 1.05f);
        c.Burst(350, 80, 38, Gold);
        c.Exclamation(350, 80, Danger);
        c.Line(300, 110, 245, 60, 4, Gold with { A = 0.7f });
    }

    private static void PunchRush(Slide c)
    {
        c.Enemy(255, 150, scale: 0.8f);
        for (int i = 0; i < 3; i++) c.Spark(220 + i * 35, 70 + (i % 2) * 30, 14, Gold);
        c.Glove(150, 185, 30, LeftColor, left: true);
        c.Glove(360, 185, 30, RightColor, left: false);
        c.Arrow(170, 160, 215, 110, 6, LeftColor);
        c.Arrow(340, 160, 295, 110, 6, RightColor);
        c.Key(55, 185, "F", LeftColor);
        c.Key(455, 185, "J", RightColor);
    }

    private static void Squat(Slide c)
    {
        c.Figure(150, 212, Pose.Stand);
        c.Arrow(225, 95, 225, 165, 6, Good);
        c.Arrow(245, 165, 245, 95, 6, Good);
        c.Figure(320, 212, Pose.Duck);
        c.Key(440, 90, "Space", Gold, wide: 2.3f, held: true);
        c.Key(440, 145, "C", Gold, held: true);
    }

    private static void Rolling(Slide c)
    {
        c.Figure(230, 212, Pose.Circles);
        c.Turn(230, 110, 62, Good);
        c.Key(430, 118, "R", Gold, wide: 1f, held: true);
    }

    private static void Goal(Slide c, string name)
    {
        // The gauge is filled to 0.8 while its goal mark stands at 0.7, so the picture shows the
        // goal already passed, to go with the knocked enemy.
        c.Enemy(400, 215, scale: 0.9f, knocked: true);
        // The counter with its goal, and the time running down.
        c.Gauge(60, 70, 260, 0.8f, Gold);
        c.Clock(110, 160, 32);
        // Scene sends three names here; the squat and rolling ones get their own motion, and the
        // default arm serves the punch rush. Another slide routed to this scene would show a punch
        // unless it gets an arm of its own.
        var motion = name switch
        {
            "tutorial_squat_3" => Pose.Duck,
            "tutorial_rolling_3" => Pose.Circles,
            _ => Pose.Punch,
        };
        c.Figure(230, 212, motion, scale: 0.6f);
    }

    private static void RushFinish(Slide c)
    {
        c.Star(255, 100, 70, Gold);
        c.Glove(120, 150, 28, LeftColor, left: true);
        c.Figure(390, 212, Pose.Circles, scale: 0.6f);
    }

    // ---- drawing

    /// <summary>The key names of the slides' key caps (from labels.marks.bin).</summary>
    public sealed class Keys(Dictionary<string, Mask> marks)
    {
        /// <summary>
        /// Key names live under "key/" in the marks set, so "Shift" is looked up as "key/Shift".
        /// The lookup is case-sensitive, and a scene that uses a new key name fails here until that
        /// label has been rendered.
        /// </summary>
        public Mask Label(string name) =>
            marks.TryGetValue("key/" + name, out var mask) ? mask : throw new InvalidDataException($"labels.marks.bin has no key \"{name}\": run tools/atlases/render_labels.py");
    }

    /// <summary>
    /// None stands for a plain note without an arrow. In the switches over this type Right is the
    /// default arm, so a new direction would be drawn as Right until it gets its own arm.
    /// </summary>
    private enum ArrowDir { None, Up, Down, Left, Right }

    /// <summary>
    /// Duck and Step change the body itself; Guard, Circles and Punch change only the arms. Stand,
    /// Duck and Step share the default arms in Figure.
    /// </summary>
    private enum Pose { Stand, Duck, Guard, Step, Circles, Punch }

    /// <summary>Shapes on a slide, each filled only over its own bounds.</summary>
    private sealed class Slide(Pixels p, Keys keys)
    {
        public Pixels P { get; } = p;
        public Keys K { get; } = keys;

        /// <summary>
        /// Colours the pixels whose centre lies inside a shape, where distance is negative inside.
        /// The edge fades over one pixel: distance -0.5 or less covers fully, 0 by half, 0.5 not at
        /// all. The bounds must enclose the shape, since whatever lies beyond them is cut off; they
        /// are widened by a pixel to keep the soft edge and clipped to the canvas, so a shape may
        /// hang over the side or miss the canvas altogether.
        /// </summary>
        private void Fill(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Color color)
        {
            int ax = Math.Max(0, (int)MathF.Floor(x0) - 1), ay = Math.Max(0, (int)MathF.Floor(y0) - 1);
            int bx = Math.Min(P.Width - 1, (int)MathF.Ceiling(x1) + 1), by = Math.Min(P.Height - 1, (int)MathF.Ceiling(y1) + 1);
            for (int y = ay; y <= by; y++)
                for (int x = ax; x <= bx; x++)
                {
                    float d = distance(x + 0.5f, y + 0.5f);
                    if (d < 0.5f) P.Blend(x, y, color, Math.Clamp(0.5f - d, 0f, 1f));
                }
        }

        private static float Box(float x, float y, float cx, float cy, float hw, float hh, float r) => AtlasAuthoring.RoundRect(x, y, cx, cy, hw, hh, r);

        /// <summary>
        /// Distance to the nearest point of a segment, found by projecting onto it and clamping to
        /// its ends, which gives lines their round caps. From (0,0) to (10,0), the point (13,4)
        /// projects to 1.3, is clamped to 1 and so is 5 away from the end. The small floor under
        /// the divisor keeps a segment of no length from dividing by zero; it becomes a dot.
        /// </summary>
        private static float Segment(float x, float y, float x0, float y0, float x1, float y1)
        {
            var pa = new Vector2(x - x0, y - y0);
            var ba = new Vector2(x1 - x0, y1 - y0);
            float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
            return (pa - ba * h).Length();
        }

        public void Rect(float cx, float cy, float hw, float hh, float r, Color color) =>
            Fill(cx - hw, cy - hh, cx + hw, cy + hh, (x, y) => Box(x, y, cx, cy, hw, hh, r), color);

        public void Circle(float cx, float cy, float r, Color color) =>
            Fill(cx - r, cy - r, cx + r, cy + r, (x, y) => new Vector2(x - cx, y - cy).Length() - r, color);

        /// <summary>
        /// The band is centred on the radius: r = 32 and w = 5 cover 29.5 to 34.5.
        /// </summary>
        public void Ring(float cx, float cy, float r, float w, Color color) =>
            Fill(cx - r - w, cy - r - w, cx + r + w, cy + r + w, (x, y) => MathF.Abs(new Vector2(x - cx, y - cy).Length() - r) - w * 0.5f, color);

        /// <summary>
        /// Here w is the full thickness, and the round caps reach w / 2 beyond both end points.
        /// </summary>
        public void Line(float x0, float y0, float x1, float y1, float w, Color color) =>
            Fill(MathF.Min(x0, x1) - w, MathF.Min(y0, y1) - w, MathF.Max(x0, x1) + w, MathF.Max(y0, y1) + w,
                (x, y) => Segment(x, y, x0, y0, x1, y1) - w * 0.5f, color);

        /// <summary>
        /// The largest of the three edge distances decides, so a point is inside only if it is
        /// inside every edge. The sign is taken from corner c, which must count as inside edge a-b.
        /// For (0,0), (10,0), (0,10) that edge gives c a distance of -10, the sign stays 1, and the
        /// point (2,2) gets -2, inside by two pixels. Two equal corners give an edge without a
        /// direction, whose NaN distance fails the test in Fill, so nothing is drawn.
        /// </summary>
        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            float Edge(Vector2 p, Vector2 e0, Vector2 e1)
            {
                var e = e1 - e0;
                var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
                return Vector2.Dot(p - e0, n);
            }
            // Wound either way: the inside is where all three edges agree.
            float sign = Edge(c, a, b) < 0f ? 1f : -1f;
            Fill(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)),
                (x, y) =>
                {
                    var p = new Vector2(x, y);
                    return MathF.Max(sign * Edge(p, a, b), MathF.Max(sign * Edge(p, b, c), sign * Edge(p, c, a)));
                }, color);
        }

        /// <summary>
        /// The tip lies exactly on the second point and the shaft stops at the neck, since a shaft
        /// run to the end would blunt the tip with its round cap. With w = 6 the head is 15.6 long
        /// and 21.6 wide, so the points should lie further apart than that. Two equal points have
        /// no direction and draw nothing.
        /// </summary>
        public void Arrow(float x0, float y0, float x1, float y1, float w, Color color)
        {
            var dir = Vector2.Normalize(new Vector2(x1 - x0, y1 - y0));
            var side = new Vector2(-dir.Y, dir.X);
            var tip = new Vector2(x1, y1);
            var neck = tip - dir * w * 2.6f;
            Line(x0, y0, neck.X, neck.Y, w, color);
            Triangle(tip, neck + side * w * 1.8f, neck - side * w * 1.8f, color);
        }

        public void Background()
        {
            // Pixels outside the rounded corners stay transparent. The gradient goes only 60
            // percent of the way to Back, so a visible step remains where the text band begins.
            P.Fill((x, y) => Box(x, y, Width / 2f, Height / 2f, Width / 2f - 1f, Height / 2f - 1f, 16f),
                (_, y) => y < PictureHeight ? Mix(Stage, Back, y / (float)PictureHeight * 0.6f) : Back);
            // A floor receding to the horizon behind the picture.
            float horizon = 150f;
            // This distance is only a yes or no, so the other three sides of the floor come from
            // the bounds alone.
            Fill(4, horizon, Width - 4, PictureHeight, (x, y) => y < horizon ? 1f : -1f, Floor with { A = 0.5f });
            // Thirteen lines start 12 pixels apart on the horizon and end 70 apart at the
            // picture's foot, which gives the perspective; the outer ones run past the canvas and
            // are clipped by Fill. The cross lines below sit at 159, 186 and 231, their gaps
            // widening with the square of i to match.
            for (int i = -6; i <= 6; i++) Line(Width / 2f + i * 12f, horizon, Width / 2f + i * 70f, PictureHeight, 1.5f, Dim with { A = 0.35f });
            for (int i = 1; i <= 3; i++) Line(4, horizon + i * i * 9f, Width - 4, horizon + i * i * 9f, 1.5f, Dim with { A = 0.3f });
            Line(14, PictureHeight + 2, Width - 14, PictureHeight + 2, 2f, Dim with { A = 0.6f });
        }

        /// <summary>
        /// Here x is the leftmost column and y the middle row, while w and h span from the first to
        /// the last ring centre, so the rings themselves reach further out. Column and row count
        /// from zero at the top left; a pair outside 5 by 3 lights nothing.
        /// </summary>
        public void Lanes(float x, float y, float w, float h, (int Column, int Row) lit)
        {
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 5; col++)
                {
                    float cx = x + col * w / 4f, cy = y - h / 2f + row * h / 2f;
                    bool on = (col, row) == lit;
                    Ring(cx, cy, on ? 15f : 11f, on ? 4f : 2.5f, on ? Gold : Dim with { A = 0.8f });
                }
        }

        /// <summary>
        /// Built from the glow inwards, with the rim after the body so that it stays whole. The
        /// arrow's base passes through the centre, its tip lies 0.72 r ahead and its tail 0.6 r
        /// behind, which keeps it within the rim at any size. The rim is at least 2 pixels thick so
        /// that small notes keep their outline.
        /// </summary>
        public void Note(float cx, float cy, float r, ArrowDir arrow = ArrowDir.None)
        {
            Circle(cx, cy, r * 1.5f, NoteColor with { A = 0.18f });
            Circle(cx, cy, r, NoteColor);
            Circle(cx - r * 0.3f, cy - r * 0.35f, r * 0.35f, new Color(1f, 1f, 1f, 0.45f));
            Ring(cx, cy, r * 1.08f, MathF.Max(2f, r * 0.12f), Ink);
            if (arrow == ArrowDir.None) return;
            var d = arrow switch
            {
                ArrowDir.Up => new Vector2(0f, -1f),
                ArrowDir.Down => new Vector2(0f, 1f),
                ArrowDir.Left => new Vector2(-1f, 0f),
                _ => new Vector2(1f, 0f),
            };
            var s = new Vector2(-d.Y, d.X);
            var c = new Vector2(cx, cy);
            Triangle(c + d * r * 0.72f, c + s * r * 0.6f, c - s * r * 0.6f, Ink);
            Line(cx, cy, cx - d.X * r * 0.6f, cy - d.Y * r * 0.6f, r * 0.45f, Ink);
        }

        /// <summary>
        /// Six spikes stand 60 degrees apart, the first pointing straight up because (sin 0, -cos
        /// 0) is (0, -1). Their bases lie at 0.8 r, under the disc that is drawn after them, so
        /// only the points from r to 1.5 r show.
        /// </summary>
        public void GuardNote(float cx, float cy, float r)
        {
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 3f;
                var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                var side = new Vector2(-dir.Y, dir.X);
                var c = new Vector2(cx, cy);
                Triangle(c + dir * r * 1.5f, c + dir * r * 0.8f + side * r * 0.25f, c + dir * r * 0.8f - side * r * 0.25f, Ink);
            }
            Circle(cx, cy, r, new Color(0.3f, 0.7f, 1f));
            Ring(cx, cy, r * 0.65f, MathF.Max(2f, r * 0.1f), Ink with { A = 0.7f });
        }

        /// <summary>
        /// Takes two corners, the upper left one first; swapped corners would make the half sizes
        /// negative.
        /// </summary>
        public void Bar(float x0, float y0, float x1, float y1, bool horizontal)
        {
            float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f, hw = (x1 - x0) / 2f, hh = (y1 - y0) / 2f;
            Rect(cx, cy, hw + 3f, hh + 3f, 5f, new Color(0.1f, 0.1f, 0.1f));
            Rect(cx, cy, hw, hh, 4f, new Color(1f, 0.8f, 0f));
            // Hazard stripes.
            float step = 22f;
            // Diagonal stripes repeat every 22 pixels along x. The second remainder is needed
            // because % keeps the sign in C#: x - y = -2 gives -2, then 20, which lies outside the
            // dark part from about 0.7 to 10.3. The maximum with the plate's own distance keeps
            // the stripes within its rounded corners. The flag only moves where the stripes fall;
            // the bar's shape comes from its corners.
            Fill(x0, y0, x1, y1, (x, y) =>
            {
                float inside = Box(x, y, cx, cy, hw, hh, 4f);
                float u = ((horizontal ? x - y : y - x) % step + step) % step;
                return MathF.Max(inside, MathF.Abs(u - step * 0.25f) - step * 0.22f);
            }, new Color(0.1f, 0.1f, 0.1f));
        }

        public void Slash(float x0, float y0, float x1, float y1, Color color)
        {
            // From the widest and faintest to the thinnest and brightest; in another order the
            // glow would tint the core.
            Line(x0, y0, x1, y1, 16f, color with { A = 0.25f });
            Line(x0, y0, x1, y1, 7f, color);
            Line(x0, y0, x1, y1, 2.5f, Ink);
        }

        public void Glove(float cx, float cy, float r, Color color, bool left)
        {
            // The cuff goes first so that the fist overlaps it. The thumb is on the inner side, to
            // the right on a left glove and to the left on a right one, which tells the two apart
            // even without their colours.
            Rect(cx, cy + r * 1.1f, r * 0.7f, r * 0.45f, r * 0.15f, Shade(color, 0.6f));
            Circle(cx, cy, r, color);
            float thumb = left ? 1f : -1f;
            Circle(cx + thumb * r * 0.8f, cy + r * 0.2f, r * 0.42f, Shade(color, 1.15f));
            for (int i = 0; i < 3; i++) Line(cx - r * 0.45f + i * r * 0.45f, cy - r * 0.75f, cx - r * 0.45f + i * r * 0.45f, cy - r * 0.2f, 2f, Shade(color, 0.7f));
            Circle(cx - r * 0.35f, cy - r * 0.4f, r * 0.25f, new Color(1f, 1f, 1f, 0.35f));
        }

        public void Mouse(float cx, float cy, float s, bool left, bool right, bool pointer, Color? lit = null)
        {
            float hw = 24f * s, hh = 36f * s;
            // At scale 1 the body is 48 by 72 pixels. Each button is the body's outline cut by two
            // straight edges, one below and one beside the middle, so it follows the rounded top;
            // the cuts at 1.5 pixels on either side leave a gap of 3 between the buttons. Only the
            // left button heeds lit.
            Rect(cx, cy, hw + 3f, hh + 3f, hw, new Color(0.05f, 0.05f, 0.08f));
            Rect(cx, cy, hw, hh, hw - 2f, new Color(0.85f, 0.87f, 0.92f));
            // The buttons: the top half, split in two.
            Fill(cx - hw, cy - hh, cx, cy - hh * 0.1f, (x, y) => MathF.Max(Box(x, y, cx, cy, hw, hh, hw - 2f), MathF.Max(y - (cy - hh * 0.12f), x - (cx - 1.5f))),
                lit ?? (left ? LeftColor : new Color(0.7f, 0.72f, 0.78f)));
            Fill(cx, cy - hh, cx + hw, cy - hh * 0.1f, (x, y) => MathF.Max(Box(x, y, cx, cy, hw, hh, hw - 2f), MathF.Max(y - (cy - hh * 0.12f), (cx + 1.5f) - x)),
                right ? RightColor : new Color(0.7f, 0.72f, 0.78f));
            Rect(cx, cy - hh * 0.55f, 2.5f * s, 7f * s, 2f, new Color(0.3f, 0.3f, 0.35f));
            if (pointer) Line(cx, cy + hh + 2f, cx, cy + hh + 16f * s, 3f, Dim);
        }

        public void Pointer(float x, float y)
        {
            var a = new Vector2(x, y);
            // The tip is at (x, y). A slightly larger dark triangle goes under the light one as
            // its outline, to keep the pointer visible over bright shapes.
            Triangle(a + new Vector2(-2f, -2f), a + new Vector2(24f, 12f), a + new Vector2(8f, 26f), new Color(0f, 0f, 0f, 0.8f));
            Triangle(a, a + new Vector2(20f, 11f), a + new Vector2(8f, 22f), Ink);
        }

        public void Key(float cx, float cy, string name, Color edge, float wide = 1f, bool held = false)
        {
            var label = K.Label(name);
            // A label too long for the requested width widens the cap: with wide = 1 and a label
            // of 50 pixels, the half width is 35 rather than 20. Scenes that set caps close
            // together must allow for that.
            float hw = MathF.Max(20f * wide, label.Width / 2f + 10f), hh = 21f;
            // A held key sinks by 3 pixels onto its shadow, which stays at 4, so only a sliver of
            // shadow shows; the bar drawn under the cap is the second sign of holding.
            float press = held ? 3f : 0f;
            Rect(cx, cy + 4f, hw, hh, 7f, new Color(0.02f, 0.03f, 0.06f));
            Rect(cx, cy + press, hw, hh, 7f, edge);
            Rect(cx, cy + press - 1f, hw - 3f, hh - 3f, 5f, new Color(0.16f, 0.19f, 0.28f));
            P.Stamp(label, cx, cy + press - 1f, new Color32(255, 255, 255));
            if (held) Line(cx - hw + 6f, cy + hh + 9f, cx + hw - 6f, cy + hh + 9f, 3f, edge with { A = 0.7f });
        }

        /// <summary>
        /// The centre given lies between the two rows, which are 48 apart. The caps are 42 wide, so
        /// 6 pixels stay free between neighbours. Passing None lights no key.
        /// </summary>
        public void ArrowKeys(float cx, float cy, ArrowDir lit)
        {
            void One(float x, float y, ArrowDir d)
            {
                bool on = d == lit;
                Rect(x, y + 4f, 21f, 21f, 6f, new Color(0.02f, 0.03f, 0.06f));
                Rect(x, y, 21f, 21f, 6f, on ? Gold : Dim);
                Rect(x, y - 1f, 18f, 18f, 5f, new Color(0.16f, 0.19f, 0.28f));
                var v = d switch { ArrowDir.Up => new Vector2(0f, -1f), ArrowDir.Down => new Vector2(0f, 1f), ArrowDir.Left => new Vector2(-1f, 0f), _ => new Vector2(1f, 0f) };
                var s = new Vector2(-v.Y, v.X);
                var c = new Vector2(x, y - 1f);
                Triangle(c + v * 9f, c - v * 6f + s * 9f, c - v * 6f - s * 9f, on ? Gold : Ink);
            }
            One(cx, cy - 24f, ArrowDir.Up);
            One(cx - 48f, cy + 24f, ArrowDir.Left);
            One(cx, cy + 24f, ArrowDir.Down);
            One(cx + 48f, cy + 24f, ArrowDir.Right);
        }

        public void Plus(float cx, float cy)
        {
            Line(cx - 12f, cy, cx + 12f, cy, 5f, Ink);
            Line(cx, cy - 12f, cx, cy + 12f, 5f, Ink);
        }

        /// <summary>"Either" between two keys: a thin slash.</summary>
        public void Or(float cx, float cy) => Line(cx + 8f, cy - 16f, cx - 8f, cy + 16f, 4f, Dim);

        public void Check(float cx, float cy, float s, Color color)
        {
            Circle(cx, cy, s, color with { A = 0.25f });
            Line(cx - s * 0.5f, cy, cx - s * 0.1f, cy + s * 0.45f, 4f, color);
            Line(cx - s * 0.1f, cy + s * 0.45f, cx + s * 0.55f, cy - s * 0.45f, 4f, color);
        }

        public void Cross(float cx, float cy, float s, Color color)
        {
            Circle(cx, cy, s, color with { A = 0.25f });
            Line(cx - s * 0.45f, cy - s * 0.45f, cx + s * 0.45f, cy + s * 0.45f, 4f, color);
            Line(cx + s * 0.45f, cy - s * 0.45f, cx - s * 0.45f, cy + s * 0.45f, 4f, color);
        }

        /// <summary>The player seen from behind, standing on <paramref name="ground"/>.</summary>
        public void Figure(float cx, float ground, Pose pose, bool ghost = false, float scale = 1f)
        {
            var color = ghost ? Body with { A = 0.25f } : Body;
            float s = scale;
            // Standing at scale 1, the hip, shoulder and head lie 70, 140 and 168 above the
            // ground. A duck lowers shoulder and head by 62 but the hip by only 34.1, to 35.9, 78
            // and 106, so the torso shortens as well as sinks. Scenes that place bars and slashes
            // rely on these heights.
            float drop = pose == Pose.Duck ? 62f * s : 0f;
            float lean = pose == Pose.Step ? -10f * s : 0f;
            float hip = ground - 70f * s + drop * 0.55f;
            float shoulder = ground - 140f * s + drop;
            float head = ground - 168f * s + drop;
            // Legs: straight, or bent for a duck.
            if (pose == Pose.Duck)
            {
                Line(cx - 14f * s, hip, cx - 30f * s, ground - 30f * s, 13f * s, color);
                Line(cx - 30f * s, ground - 30f * s, cx - 18f * s, ground, 13f * s, color);
                Line(cx + 14f * s, hip, cx + 30f * s, ground - 30f * s, 13f * s, color);
                Line(cx + 30f * s, ground - 30f * s, cx + 18f * s, ground, 13f * s, color);
            }
            else
            {
                // The lean shifts the hips while the feet stay put, and it grows upwards to 1.5
                // times at the shoulder and 1.8 times at the head, so the body tilts instead of
                // sliding. It is negative, so a step leans to the left whichever way the scene's
                // arrow points.
                Line(cx - 12f * s + lean, hip, cx - 18f * s, ground, 13f * s, color);
                Line(cx + 12f * s + lean, hip, cx + (pose == Pose.Step ? 26f : 18f) * s, ground, 13f * s, color);
            }
            Line(cx + lean, hip, cx + lean * 1.5f, shoulder, 30f * s, color);
            float hx = cx + lean * 1.8f;
            Circle(hx, head, 17f * s, color);
            // A ghost is only legs, torso and head. It has no arms or gloves, whose full colours
            // would make it look like a second player.
            if (ghost) return;
            // The figure is seen from behind, so its left hand is on the left of the picture.
            var left = new Vector2(hx - 22f * s, shoulder + 4f * s);
            var right = new Vector2(hx + 22f * s, shoulder + 4f * s);
            switch (pose)
            {
                case Pose.Guard:
                    // Forearms crossed before the face, the gloves up past it, the guard glowing.
                    Circle(hx, head + 4f * s, 34f * s, Gold with { A = 0.22f });
                    // The arms cross, so the red left glove ends up on the right of the head and
                    // the blue one on the left. The glow is drawn before them and therefore tints
                    // the head but not the gloves.
                    Line(left.X, left.Y, hx + 26f * s, head - 24f * s, 12f * s, Shade(color, 0.85f));
                    Line(right.X, right.Y, hx - 26f * s, head - 24f * s, 12f * s, Shade(color, 0.85f));
                    GloveDot(hx + 28f * s, head - 27f * s, LeftColor, s * 1.2f);
                    GloveDot(hx - 28f * s, head - 27f * s, RightColor, s * 1.2f);
                    break;
                case Pose.Circles:
                    // One arm is raised and the other lowered, opposite points of the same turning
                    // motion.
                    Line(left.X, left.Y, hx - 48f * s, shoulder - 26f * s, 10f * s, color);
                    Line(right.X, right.Y, hx + 48f * s, shoulder + 22f * s, 10f * s, color);
                    GloveDot(hx - 50f * s, shoulder - 28f * s, LeftColor, s);
                    GloveDot(hx + 50f * s, shoulder + 24f * s, RightColor, s);
                    break;
                case Pose.Punch:
                    Line(left.X, left.Y, hx - 30f * s, shoulder + 30f * s, 10f * s, color);
                    // The right arm reaches up past the head, which suggests a punch away from the
                    // viewer; the left one stays low.
                    Line(right.X, right.Y, hx + 12f * s, shoulder - 34f * s, 10f * s, color);
                    GloveDot(hx - 30f * s, shoulder + 32f * s, LeftColor, s);
                    GloveDot(hx + 12f * s, shoulder - 38f * s, RightColor, s);
                    break;
                default:
                    Line(left.X, left.Y, hx - 30f * s, shoulder + 36f * s, 10f * s, color);
                    Line(right.X, right.Y, hx + 30f * s, shoulder + 36f * s, 10f * s, color);
                    GloveDot(hx - 30f * s, shoulder + 40f * s, LeftColor, s);
                    GloveDot(hx + 30f * s, shoulder + 40f * s, RightColor, s);
                    break;
            }
        }

        private void GloveDot(float x, float y, Color color, float s) => Circle(x, y, 10f * s, color);

        public void Enemy(float cx, float ground, float scale = 1f, bool knocked = false)
        {
            float s = scale;
            var robe = new Color(0.45f, 0.25f, 0.6f);
            // Being knocked moves the top of the robe, the head, the horns and the eyes to the
            // right while the robe's foot stays where it is, so the enemy reels on the spot. New
            // parts of the head must add the tilt as well, or they come loose.
            float tilt = knocked ? 14f * s : 0f;
            Triangle(new Vector2(cx + tilt, ground - 150f * s), new Vector2(cx - 45f * s, ground), new Vector2(cx + 45f * s, ground), robe);
            Circle(cx + tilt * 1.2f, ground - 160f * s, 22f * s, new Color(0.85f, 0.75f, 0.65f));
            // Horned helmet and glowing eyes.
            Triangle(new Vector2(cx + tilt - 20f * s, ground - 172f * s), new Vector2(cx + tilt - 34f * s, ground - 200f * s), new Vector2(cx + tilt - 8f * s, ground - 178f * s), Dim);
            Triangle(new Vector2(cx + tilt + 20f * s, ground - 172f * s), new Vector2(cx + tilt + 34f * s, ground - 200f * s), new Vector2(cx + tilt + 8f * s, ground - 178f * s), Dim);
            Circle(cx + tilt - 8f * s, ground - 162f * s, 3.5f * s, Danger);
            Circle(cx + tilt + 8f * s, ground - 162f * s, 3.5f * s, Danger);
            if (knocked)
                for (int i = 0; i < 3; i++) Spark(cx + 40f * s + i * 14f, ground - 170f * s + i * 22f, 9f, Gold);
        }

        public void Burst(float cx, float cy, float r, Color color)
        {
            // Twelve rays, 30 degrees apart, run from r to 1.45 r; the middle is left free for
            // whatever the scene puts there.
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6f;
                Line(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, cx + MathF.Cos(a) * r * 1.45f, cy + MathF.Sin(a) * r * 1.45f, 4f, color);
            }
        }

        public void Exclamation(float cx, float cy, Color color)
        {
            Circle(cx, cy, 30f, color);
            Line(cx, cy - 18f, cx, cy + 6f, 9f, Ink);
            Circle(cx, cy + 17f, 5f, Ink);
        }

        public void Spark(float cx, float cy, float r, Color color)
        {
            // The diagonal strokes reach 0.6 r along each axis, about 0.85 r in length, so the
            // upright cross stays dominant.
            Line(cx - r, cy, cx + r, cy, 3f, color);
            Line(cx, cy - r, cx, cy + r, 3f, color);
            Line(cx - r * 0.6f, cy - r * 0.6f, cx + r * 0.6f, cy + r * 0.6f, 2f, color);
            Line(cx + r * 0.6f, cy - r * 0.6f, cx - r * 0.6f, cy + r * 0.6f, 2f, color);
        }

        /// <summary>A circle drawn with an arrow head: the way the arms turn.</summary>
        public void Turn(float cx, float cy, float r, Color color)
        {
            const int steps = 28;
            // From about -23 to 288 degrees, which leaves an opening for the arrow head. As y
            // grows downwards, a rising angle turns clockwise on the picture.
            float a0 = -0.4f, a1 = MathF.PI * 1.6f;
            var last = new Vector2(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r);
            for (int i = 1; i <= steps; i++)
            {
                float a = a0 + (a1 - a0) * i / steps;
                var p = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
                // The arc is made of 28 short chords of about 11 degrees, whose round caps overlap
                // and hide the joints. A translucent colour would show those overlaps as darker
                // dots.
                Line(last.X, last.Y, p.X, p.Y, 6f, color);
                last = p;
            }
            // The tangent is the direction of travel at the last angle, so the head continues the
            // arc; it must use the same end angle as the loop.
            var tangent = new Vector2(-MathF.Sin(a1), MathF.Cos(a1));
            var side = new Vector2(-tangent.Y, tangent.X);
            Triangle(last + tangent * 16f, last + side * 11f, last - side * 11f, color);
        }

        public void Star(float cx, float cy, float r, Color color)
        {
            for (int i = 0; i < 5; i++)
            {
                // Points are 72 degrees apart, starting at the top; the inner corners lie 36
                // degrees to either side of each, at 0.42 r.
                float a = -MathF.PI / 2f + i * MathF.Tau / 5f;
                var tip = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
                var l = new Vector2(cx + MathF.Cos(a - MathF.PI / 5f) * r * 0.42f, cy + MathF.Sin(a - MathF.PI / 5f) * r * 0.42f);
                var rr = new Vector2(cx + MathF.Cos(a + MathF.PI / 5f) * r * 0.42f, cy + MathF.Sin(a + MathF.PI / 5f) * r * 0.42f);
                Triangle(tip, l, rr, color);
            }
            // The five triangles leave a pentagon open in the middle. Its corners are at 0.42 r,
            // so a disc of 0.45 r closes it completely.
            Circle(cx, cy, r * 0.45f, color);
            Circle(cx - r * 0.12f, cy - r * 0.15f, r * 0.16f, new Color(1f, 1f, 1f, 0.4f));
        }

        public void Card(float cx, float cy, float w, float h, Color sky)
        {
            Rect(cx, cy, w / 2f + 3f, h / 2f + 3f, 10f, Ink with { A = 0.7f });
            Rect(cx, cy, w / 2f, h / 2f, 8f, sky);
            // The ground band has its centre at 0.3 h and half its height is 0.2 h, so it fills
            // the lowest 40 percent and ends flush with the card.
            Rect(cx, cy + h * 0.3f, w / 2f, h * 0.2f, 8f, Shade(sky, 0.5f));
        }

        public void Notes(float cx, float cy)
        {
            Note(cx - 22f, cy - 30f, 9f);
            Note(cx + 18f, cy - 12f, 9f);
            Note(cx - 4f, cy + 10f, 9f);
        }

        public void Gauge(float x, float y, float w, float value, Color color)
        {
            // Here x is the left end and y the middle height. The fill is inset by 3 pixels at
            // both ends: x = 60, w = 260 and value 0.8 fill 63 to 265, and the goal mark stands at
            // 242. That mark is fixed at 0.7 of the width, whatever the value. A value of 0 gives
            // a negative half width and draws no fill.
            Rect(x + w / 2f, y, w / 2f + 3f, 16f, 8f, Ink with { A = 0.6f });
            Rect(x + w / 2f, y, w / 2f, 13f, 7f, new Color(0.1f, 0.12f, 0.2f));
            Rect(x + w * value / 2f, y, w * value / 2f - 3f, 10f, 5f, color);
            // The goal mark.
            Line(x + w * 0.7f, y - 22f, x + w * 0.7f, y + 22f, 4f, Good);
        }

        public void Clock(float cx, float cy, float r)
        {
            Ring(cx, cy, r, 5f, Ink);
            Line(cx, cy, cx, cy - r * 0.65f, 4f, Ink);
            Line(cx, cy, cx + r * 0.5f, cy, 4f, Ink);
            // The time running out: a wedge.
            Fill(cx - r, cy - r, cx + r, cy + r, (x, y) =>
            {
                float d = new Vector2(x - cx, y - cy).Length() - (r - 6f);
                float a = MathF.Atan2(x - cx, -(y - cy));
                return a > 0f && a < MathF.PI * 0.6f ? d : 1f;
            }, Danger with { A = 0.6f });
        }

        /// <summary>
        /// Blends a into b, with t = 0 giving a and 1 giving b. The result is opaque: the alpha of
        /// both inputs is dropped, and t is not clamped.
        /// </summary>
        private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

        private static Color Shade(Color c, float f) => AtlasAuthoring.Shade(c, f);
    }
}
