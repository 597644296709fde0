/*
 * Builds the visuals of a counter-attack under its root and the three timelines that play them.
 * Build creates the objects first, switched off, because the tracks are then bound to them through
 * the director. Activate decides when an object is shown, Curves moves, turns and scales it with a
 * clip, and Cue fires particle bursts through markers. The clips find child objects by name and
 * use timeline seconds for their keys, so names, key times and activation windows have to be
 * changed together. The magic circle comes from the caller, is only animated here, and may be
 * null.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using static Game.Authoring.Special.SpecialShapes;

namespace Game.Authoring.Special;

/// <summary>
/// What the start, success and failure timelines of a counter-attack show, built under its root and bound to its
/// director: the start banner with the counter-attack's emblem sweeping in over a ring of sparks, the success
/// burst, shock wave and star at the enemy, and on failure the banner breaking apart under a red cross.
/// </summary>
internal static class SpecialStaging
{
    /// <summary>Seconds of the start timeline.</summary>
    public const double StartDuration = 1.6;

    /// <summary>Seconds of the success timeline.</summary>
    public const double SuccessDuration = 2.5;

    /// <summary>Seconds of the failure timeline.</summary>
    public const double FailedDuration = 2.2;

    /// <summary>When the success burst lands: with the finisher's delay.</summary>
    public const double SuccessHit = SpecialControllerBase.FinisherDelay;

    /// <summary>Where the banner hangs, in the counter-attack's space (below the player's line of sight, clear of the HUD board).</summary>
    public static readonly Vector3 BannerPoint = new(0f, 1.05f, 2.4f);

    /// <summary>The three timelines, with their visuals built under <paramref name="root"/>.</summary>
    public static TimelineAsset[] Build(GameObject root, PlayableDirector director, SpecialType type, Color color, Transform? magicCircle)
    {
        // Prefixes the three timeline names, so a root named "Squat" would give "SquatStart",
        // "SquatSuccess" and "SquatFailed".
        string name = root.Name;
        var banner = Banner(root.Transform, type, color);
        var startRing = GroundRing(root.Transform, "StartRing", color);
        var startSparks = Sparks(root.Transform, "StartSparks", color, BannerPoint, 0f, 1.3f);
        var successBurst = Sparks(root.Transform, "SuccessBurst", color, SpecialTemplates.EnemyPoint, 90f, 0.9f);
        var successWave = Wave(root.Transform, color);
        var successStar = Star(root.Transform, color);
        var failedShards = Shards(root.Transform, color);
        var failedCross = Cross(root.Transform);

        var start = new TimelineAsset(name + "Start") { Duration = StartDuration };
        Activate(start, director, banner, 0, StartDuration);
        // The 0.7 s window ends with the last key of RingGrow below, so the ring disappears on
        // reaching full size. Lengthening one without the other would cut the growth short or
        // leave a still ring on the floor.
        Activate(start, director, startRing, 0, 0.7);
        Activate(start, director, startSparks.GameObject, 0, StartDuration);
        Curves(start, director, banner, BannerSweep());
        Curves(start, director, startRing, RingGrow(0.0f, 0.7f, 0.3f, 3.2f));
        // The sparks live at most 1.3 s, so those emitted at 0.2 s are gone by 1.5 s, before the
        // window of their object closes at 1.6 s.
        Cue(start, director, startSparks, 0.2, 60);
        if (magicCircle is not null) Curves(start, director, magicCircle.GameObject, CircleIn());

        var success = new TimelineAsset(name + "Success") { Duration = SuccessDuration };
        // The window runs from the hit to the end of the timeline, so SuccessHit must stay below
        // SuccessDuration or the clip would have no positive length.
        Activate(success, director, successBurst.GameObject, SuccessHit, SuccessDuration - SuccessHit);
        Activate(success, director, successWave, SuccessHit, 0.7);
        Activate(success, director, successStar, SuccessHit, SuccessDuration - SuccessHit);
        Curves(success, director, successWave, RingGrow((float)SuccessHit, (float)SuccessHit + 0.7f, 0.2f, 3.5f));
        Curves(success, director, successStar, StarPop());
        Cue(success, director, successBurst, SuccessHit, 120);
        // The second burst comes while the first is still in the air, as those sparks live 0.45 to
        // 0.9 s. Together they make 180 particles at most, well under the limit of 400 set in
        // Sparks.
        Cue(success, director, successBurst, SuccessHit + 0.35, 60);
        if (magicCircle is not null) Curves(success, director, magicCircle.GameObject, CircleDischarge());

        var failed = new TimelineAsset(name + "Failed") { Duration = FailedDuration };
        Activate(failed, director, failedShards, 0, 1.6);
        // Shown from 0.1 s for 1.4 s, thus until 1.5 s, the same span as the keys of CrossStamp.
        Activate(failed, director, failedCross, 0.1, 1.4);
        Curves(failed, director, failedShards, ShardsFall());
        Curves(failed, director, failedCross, CrossStamp());
        if (magicCircle is not null) Curves(failed, director, magicCircle.GameObject, CircleFizzle());

        // The order start, success, failed is part of the result, since the array itself carries
        // no other key than the timeline names.
        return [start, success, failed];
    }

    // ---- tracks ----------------------------------------------------------------------------------

    private static void Activate(TimelineAsset timeline, PlayableDirector director, GameObject target, double start, double duration)
    {
        // Inactive after playback keeps the object hidden once the timeline is over, matching the
        // switched-off state it was built in.
        var track = timeline.AddTrack(new ActivationTrack(target.Name + "Active") { PostPlaybackState = ActivationPostPlayback.Inactive });
        track.AddClip(start, duration);
        director.SetBinding(track, target);
    }

    /// <summary>
    /// Binds the clip to the target, so the path "" in a clip means the target itself and any other
    /// path a child below it. The clip is placed at 0, which makes its key times equal to timeline
    /// seconds; effects that begin at the hit therefore carry the hit time in their keys.
    /// </summary>
    private static void Curves(TimelineAsset timeline, PlayableDirector director, GameObject target, AnimationClip clip)
    {
        var track = timeline.AddTrack(new CurveTrack(target.Name + "Curves"));
        track.AddClip(clip, 0);
        director.SetBinding(track, target);
    }

    /// <summary>
    /// Adds one burst to the timeline. The receiver sits on the particle object, which is also what
    /// the marker track is bound to, and both are reused on later calls: the two success bursts
    /// share one SpecialEffectCue and one track with two markers.
    /// </summary>
    private static void Cue(TimelineAsset timeline, PlayableDirector director, ParticleSystem burst, double time, int count)
    {
        var go = burst.GameObject;
        var cue = go.GetComponent<SpecialEffectCue>() ?? go.AddComponent<SpecialEffectCue>();
        cue.burst = burst;
        // The search covers this timeline only and compares the director's binding, so the binding
        // must be set as soon as a track is added, or the next call would not find it and would
        // add a second track.
        var track = timeline.Tracks.OfType<MarkerTrack>().FirstOrDefault(t => director.GetBinding(t) == go);
        if (track is null)
        {
            track = timeline.AddTrack(new MarkerTrack(go.Name + "Cues"));
            director.SetBinding(track, go);
        }
        track.AddMarker(new SpecialEffectCue.BurstMarker(count), time);
    }

    // ---- clips -----------------------------------------------------------------------------------

    private static AnimationClip BannerSweep() => new AnimationClip("BannerSweep")
        .AddCurve("", TransformProperty.LocalScaleX, AnimationCurve.LinearKeys((0f, 0f), (0.18f, 1.15f), (0.3f, 1f), (1.3f, 1f), (1.6f, 0f)))
        .AddCurve("", TransformProperty.LocalScaleY, AnimationCurve.LinearKeys((0f, 0.3f), (0.18f, 1f), (1.3f, 1f), (1.6f, 0.05f)))
        .AddCurve("Emblem", TransformProperty.LocalEulerZ, AnimationCurve.LinearKeys((0f, -25f), (0.3f, 6f), (0.45f, 0f)))
        .AddCurve("Emblem", TransformProperty.LocalScaleX, AnimationCurve.LinearKeys((0f, 0.2f), (0.25f, 1.35f), (0.4f, 1f)))
        .AddCurve("Emblem", TransformProperty.LocalScaleY, AnimationCurve.LinearKeys((0f, 0.2f), (0.25f, 1.35f), (0.4f, 1f)));

    /// <summary>
    /// Scales x and z only, because the torus lies flat in its local x-z plane; its thickness along
    /// y stays as built. The ring has radius 0.5, so a final scale of 3.2 gives a radius of 1.6.
    /// </summary>
    private static AnimationClip RingGrow(float from, float to, float small, float large) => new AnimationClip("RingGrow")
        .AddCurve("", TransformProperty.LocalScaleX, AnimationCurve.LinearKeys((from, small), (to, large)))
        .AddCurve("", TransformProperty.LocalScaleZ, AnimationCurve.LinearKeys((from, small), (to, large)));

    /// <summary>
    /// Grows from nothing at the hit to 1.5, settles at 1 and shrinks away over the last 0.4 s. The
    /// keys stay in ascending order only while SuccessHit + 0.35 is below SuccessDuration - 0.4,
    /// that is, while the hit comes before 1.75 s.
    /// </summary>
    private static AnimationClip StarPop()
    {
        float hit = (float)SuccessHit;
        float end = (float)SuccessDuration;
        var scale = AnimationCurve.LinearKeys((0f, 0f), (hit, 0f), (hit + 0.2f, 1.5f), (hit + 0.35f, 1f), (end - 0.4f, 1f), (end, 0f));
        // The rise starts at EnemyPoint.Y + 0.4, the height at which Star places the object, so
        // there is no jump. Change the two offsets together.
        return new AnimationClip("StarPop")
            .AddCurve("", TransformProperty.LocalScaleX, scale)
            .AddCurve("", TransformProperty.LocalScaleY, scale)
            .AddCurve("", TransformProperty.LocalEulerZ, AnimationCurve.Linear(hit, 0f, end, 200f))
            .AddCurve("", TransformProperty.LocalPositionY, AnimationCurve.EaseInOut(hit, SpecialTemplates.EnemyPoint.Y + 0.4f, end, SpecialTemplates.EnemyPoint.Y + 1.2f));
    }

    /// <summary>
    /// Lets the pieces tremble for 0.15 s, then drop, drift outwards and turn. Drift grows with the
    /// distance from the middle: shard 0 goes from x = -1.05 to -1.675, shard 5 from 1.05 to 1.675.
    /// Even shards turn one way and odd ones the other, shard 0 by 90 degrees and shard 1 by -115.
    /// </summary>
    private static AnimationClip ShardsFall()
    {
        var clip = new AnimationClip("ShardsFall");
        for (int i = 0; i < ShardCount; i++)
        {
            float x = ShardX(i);
            float drift = (i - (ShardCount - 1) * 0.5f) * 0.25f;
            // Must match the child names given in Shards, and ShardX must supply the start
            // position in both places, or the curves would miss the pieces or make them jump.
            string path = "Shard" + i;
            clip.AddCurve(path, TransformProperty.LocalPositionX, AnimationCurve.Linear(0.15f, x, 1.6f, x + drift));
            clip.AddCurve(path, TransformProperty.LocalPositionY, AnimationCurve.LinearKeys((0f, 0f), (0.15f, 0.02f), (0.6f, -0.3f), (1.6f, -0.9f - i % 2 * 0.15f)));
            clip.AddCurve(path, TransformProperty.LocalEulerZ, AnimationCurve.Linear(0.15f, 0f, 1.6f, (i % 2 == 0 ? 1f : -1f) * (90f + i * 25f)));
        }
        return clip;
    }

    /// <summary>
    /// Starts oversized at 2.2, lands slightly too small at 0.9 and settles at 1, which reads as a
    /// stamp. The last key brings it to zero at 1.5 s, just as its activation window ends.
    /// </summary>
    private static AnimationClip CrossStamp()
    {
        var scale = AnimationCurve.LinearKeys((0.1f, 2.2f), (0.25f, 0.9f), (0.35f, 1f), (1.25f, 1f), (1.5f, 0f));
        return new AnimationClip("CrossStamp")
            .AddCurve("", TransformProperty.LocalScaleX, scale)
            .AddCurve("", TransformProperty.LocalScaleY, scale);
    }

    /// <summary>
    /// Ends at scale 1, the value from which CircleDischarge and CircleFizzle begin, so the circle
    /// passes from the start timeline to either outcome without a jump in size.
    /// </summary>
    private static AnimationClip CircleIn()
    {
        var scale = AnimationCurve.LinearKeys((0f, 0f), (0.45f, 1.1f), (0.6f, 1f));
        return new AnimationClip("CircleIn")
            .AddCurve("", TransformProperty.LocalScaleX, scale)
            .AddCurve("", TransformProperty.LocalScaleZ, scale);
    }

    /// <summary>
    /// Swells slightly until the hit, then flares to 1.8 and closes to zero within 0.6 s while
    /// rising 1.2 above its resting height. The height key at 0 repeats MagicCircleHeight because
    /// the curve sets the local y outright instead of adding to it.
    /// </summary>
    private static AnimationClip CircleDischarge()
    {
        float hit = (float)SuccessHit;
        var scale = AnimationCurve.LinearKeys((0f, 1f), (hit, 1.1f), (hit + 0.25f, 1.8f), (hit + 0.6f, 0f));
        return new AnimationClip("CircleDischarge")
            .AddCurve("", TransformProperty.LocalScaleX, scale)
            .AddCurve("", TransformProperty.LocalScaleZ, scale)
            .AddCurve("", TransformProperty.LocalPositionY, AnimationCurve.LinearKeys((0f, MagicCircleHeight), (hit + 0.6f, MagicCircleHeight + 1.2f)));
    }

    private static AnimationClip CircleFizzle()
    {
        var scale = AnimationCurve.LinearKeys((0f, 1f), (0.15f, 1.05f), (1.0f, 0f));
        return new AnimationClip("CircleFizzle")
            .AddCurve("", TransformProperty.LocalScaleX, scale)
            .AddCurve("", TransformProperty.LocalScaleZ, scale)
            .AddCurve("", TransformProperty.LocalScaleY, AnimationCurve.Linear(0f, 1f, 1.0f, 0.2f));
    }

    /// <summary>Height of the squat's magic circle above the floor.</summary>
    public const float MagicCircleHeight = 0.03f;

    // ---- visuals -----------------------------------------------------------------------------------

    /// <summary>The start banner: a glowing band with bright edges and the counter-attack's emblem in the middle.</summary>
    private static GameObject Banner(Transform root, SpecialType type, Color color)
    {
        // BannerSweep animates this object's scale and the child named "Emblem" below, so that
        // name must stay. The parts step towards negative z, the viewer's side: band at 0, edges
        // at -0.005, emblem at -0.02, which keeps the coplanar layers apart.
        var banner = Empty(root, "Banner", BannerPoint, active: false);
        var band = Glow("BannerBand", color * 0.6f, 0.45f);
        var edge = Glow("BannerEdge", Lighten(color, 0.5f), 0.95f);
        Part(banner.Transform, "Band", MeshBuilder.Quad(2.4f, 0.52f), band, Vector3.Zero);
        Part(banner.Transform, "EdgeTop", MeshBuilder.Quad(2.7f, 0.035f), edge, new Vector3(0f, 0.27f, -0.005f));
        Part(banner.Transform, "EdgeBottom", MeshBuilder.Quad(2.7f, 0.035f), edge, new Vector3(0f, -0.27f, -0.005f));
        // Speed streaks towards the emblem from both sides.
        for (int i = 0; i < 3; i++)
        {
            float y = (i - 1) * 0.13f;
            float len = 0.55f - Math.Abs(i - 1) * 0.15f;
            var streak = Ribbon("BannerStreak", [new Vector2(-len * 0.5f, 0f), new Vector2(len * 0.5f, 0f)], 0.03f, 1f);
            Part(banner.Transform, "StreakLeft" + i, streak, edge, new Vector3(-0.75f, y, -0.01f));
            Part(banner.Transform, "StreakRight" + i, streak, edge, new Vector3(0.75f, y, -0.01f));
        }
        var emblem = Empty(banner.Transform, "Emblem", new Vector3(0f, 0f, -0.02f));
        Emblem(emblem.Transform, type, color);
        return banner;
    }

    /// <summary>What the player does, drawn plainly: a flaming fist, a squat (down and up arrows beside a bolt), or arm circles.</summary>
    internal static void Emblem(Transform parent, SpecialType type, Color color)
    {
        var bright = Glow("EmblemBright", Lighten(color, 0.65f), 1f);
        var main = Glow("EmblemMain", color, 0.95f);
        switch (type)
        {
            case SpecialType.PunchRush:
                // Flames streaming back from the fist, the fist, and the impact star ahead of it.
                for (int i = 0; i < 3; i++)
                {
                    float y = (i - 1) * 0.09f;
                    // The middle point gives the flame its full width, as a taper of 1 closes both
                    // ends to a point. The factors 1.6 and 1.2 fan the outer flames apart towards
                    // the back, from y = 0.09 at the fist to 0.144 at the tail.
                    var flame = Ribbon("Flame", [new Vector2(-0.42f, y * 1.6f), new Vector2(-0.25f, y * 1.2f + 0.02f), new Vector2(-0.08f, y)], 0.09f, 1f);
                    Part(parent, "Flame" + i, flame, main, new Vector3(0f, 0f, 0.005f));
                }
                Part(parent, "Fist", MeshBuilder.Sphere(0.13f, 18, 12), bright, Vector3.Zero, Vector3.Zero, new Vector3(1.1f, 0.9f, 0.3f));
                Part(parent, "Knuckles", MeshBuilder.Box(new Vector3(0.06f, 0.2f, 0.05f)), main, new Vector3(0.12f, 0f, -0.02f));
                // Written with its class name because the private Star method of this class hides
                // the one imported by the static using.
                Part(parent, "Impact", MeshBuilder.Extrude(SpecialShapes.Star(8, 0.14f, 0.06f), 0.01f), main, new Vector3(0.3f, 0f, 0.01f));
                break;
            case SpecialType.Squat:
                Part(parent, "Bolt", Ribbon("Bolt", Bolt(0.42f, 0.22f), 0.06f, 0.6f), bright, Vector3.Zero);
                for (int i = 0; i < 2; i++)
                {
                    var chevron = Ribbon("Chevron", Chevron(0.16f), 0.035f);
                    // The chevron points along +y, so a half turn about z makes it point down. The
                    // same mesh serves the up arrow on the other side.
                    Part(parent, "Down" + i, chevron, main, new Vector3(-0.3f, 0.06f - i * 0.1f, 0f), new Vector3(0f, 0f, 180f), Vector3.One);
                    Part(parent, "Up" + i, chevron, main, new Vector3(0.3f, -0.06f + i * 0.1f, 0f));
                }
                break;
            default:
                Part(parent, "Swirl", Ribbon("Swirl", Spiral(0.03f, 0.17f, 1.6f, 40), 0.035f, 0.4f), bright, Vector3.Zero);
                foreach (float side in new[] { -1f, 1f })
                {
                    var arc = Ribbon("ArmCircle", Arc(0.11f, 110f, 400f, 28), 0.03f);
                    // The arc sweeps 290 degrees, from 110 to 400. The right one is mirrored by an
                    // x scale of -1, which reverses its triangles; it still shows because Glow
                    // turns culling off.
                    Part(parent, side < 0 ? "ArcLeft" : "ArcRight", arc, main, new Vector3(side * 0.36f, 0f, 0f), Vector3.Zero, new Vector3(-side, 1f, 1f));
                    var head = MeshBuilder.Extrude(Arrowhead(0.07f), 0.01f);
                    // The arc's end point, at 40 degrees: about (0.084, 0.071). The head goes
                    // there, at x = -0.276 on the left and 0.276 on the right, and is turned by 40
                    // or -40 degrees to follow the direction in which the arc ends.
                    var tip = Arc(0.11f, 400f, 400f, 1)[0];
                    Part(parent, side < 0 ? "HeadLeft" : "HeadRight", head, main, new Vector3(side * (0.36f - tip.X), tip.Y, 0f), new Vector3(0f, 0f, side * -40f), Vector3.One);
                }
                break;
        }
    }

    /// <summary>A ring on the floor around the player.</summary>
    private static GameObject GroundRing(Transform root, string name, Color color)
    {
        // Sits at the x and z of BannerPoint, directly below the banner, and 0.03 above the floor.
        // The flattening is on the child, leaving the parent's scale free for RingGrow.
        var ring = Empty(root, name, new Vector3(0f, 0.03f, 2.4f), active: false);
        Part(ring.Transform, "Ring", MeshBuilder.Torus(0.5f, 0.025f, 40, 4), Glow(name, Lighten(color, 0.3f), 0.8f), Vector3.Zero, Vector3.Zero, new Vector3(1f, 0.3f, 1f));
        return ring;
    }

    /// <summary>A shock wave facing the player at the enemy.</summary>
    private static GameObject Wave(Transform root, Color color)
    {
        var wave = Empty(root, "SuccessWave", SpecialTemplates.EnemyPoint, active: false);
        // Tips the flat torus upright so that it faces along z. RingGrow still works on local x
        // and z, which now span the upright plane.
        wave.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Part(wave.Transform, "Ring", MeshBuilder.Torus(0.5f, 0.04f, 40, 6), Glow("SuccessWave", Lighten(color, 0.5f), 0.85f), Vector3.Zero, Vector3.Zero, new Vector3(1f, 0.4f, 1f));
        return wave;
    }

    /// <summary>A spinning star bursting out of the enemy.</summary>
    private static GameObject Star(Transform root, Color color)
    {
        var star = Empty(root, "SuccessStar", SpecialTemplates.EnemyPoint + new Vector3(0f, 0.4f, -0.4f), active: false);
        star.Transform.LocalScale = Vector3.Zero;
        Part(star.Transform, "Outer", MeshBuilder.Extrude(SpecialShapes.Star(8, 0.55f, 0.24f), 0.02f), Glow("StarOuter", color, 0.9f), Vector3.Zero);
        Part(star.Transform, "Inner", MeshBuilder.Extrude(SpecialShapes.Star(8, 0.32f, 0.15f), 0.02f), Glow("StarInner", Lighten(color, 0.8f), 1f), new Vector3(0f, 0f, -0.02f));
        return star;
    }

    private const int ShardCount = 6;

    /// <summary>
    /// Centres the row on x = 0 with a spacing of 0.42, so the six pieces sit from -1.05 to 1.05
    /// and cover about the width of the banner's band.
    /// </summary>
    private static float ShardX(int i) => (i - (ShardCount - 1) * 0.5f) * 0.42f;

    /// <summary>The banner in pieces, greyed, that fall away when the counter-attack falls short.</summary>
    private static GameObject Shards(Transform root, Color color)
    {
        var shards = Empty(root, "FailedShards", BannerPoint, active: false);
        var dull = Glow("ShardDull", Color.Lerp(color, new Color(0.35f, 0.35f, 0.4f), 0.7f), 0.7f);
        for (int i = 0; i < ShardCount; i++)
        {
            // Widths cycle through 0.36, 0.40 and 0.44. With the corner offsets depending on i % 2
            // and i % 3, the pattern repeats only after six, so no two shards are alike.
            float w = 0.36f + i % 3 * 0.04f;
            var outline = new Vector2[] { new(-w * 0.5f, -0.25f), new(w * 0.45f, -0.26f + i % 2 * 0.08f), new(w * 0.5f, 0.24f), new(-w * 0.4f, 0.26f - i % 3 * 0.06f) };
            Part(shards.Transform, "Shard" + i, MeshBuilder.Extrude(outline, 0.01f), dull, new Vector3(ShardX(i), 0f, 0f));
        }
        return shards;
    }

    /// <summary>A red cross stamped in front of the player.</summary>
    private static GameObject Cross(Transform root)
    {
        var cross = Empty(root, "FailedCross", new Vector3(0f, 1.55f, 2.2f), active: false);
        var red = Glow("FailedCross", new Color(1f, 0.15f, 0.12f), 0.9f);
        var bar = Ribbon("CrossBar", [new Vector2(-0.32f, 0f), new Vector2(0.32f, 0f)], 0.11f, 0.3f);
        Part(cross.Transform, "BarA", bar, red, Vector3.Zero, new Vector3(0f, 0f, 45f), Vector3.One);
        // The small z offset keeps the two bars from lying in the same plane where they cross.
        Part(cross.Transform, "BarB", bar, red, new Vector3(0f, 0f, -0.005f), new Vector3(0f, 0f, -45f), Vector3.One);
        return cross;
    }

    /// <summary>Sparks of the element colour, cued by markers and emitted in bursts.</summary>
    private static ParticleSystem Sparks(Transform root, string name, Color color, Vector3 at, float tilt, float lifetime)
    {
        var go = Empty(root, name, at, active: false);
        go.Transform.LocalEulerAngles = new Vector3(tilt, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = lifetime;
        // With no emission over time and no play on awake, particles appear only when a
        // SpecialEffectCue calls Emit.
        ps.RateOverTime = 0f;
        ps.StartLifetime = new MinMaxFloat(lifetime * 0.5f, lifetime);
        ps.StartSpeed = new MinMaxFloat(1.5f, 4.5f);
        ps.StartSize = new MinMaxFloat(0.04f, 0.12f);
        ps.StartColor = new MinMaxColor(color, Lighten(color, 0.7f));
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.25f;
        ps.GravityModifier = 0.3f;
        ps.MaxParticles = 400;
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        return ps;
    }
}
