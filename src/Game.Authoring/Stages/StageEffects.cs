using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Stages;

/// <summary>
/// The effects a run shows around the player: the 3-2-1-GO countdown of the start and of the resume, the win and
/// lose effects of the result and the warning of a close attack. All are built from labels, meshes and particles.
/// </summary>
internal static class StageEffects
{
    /// <summary>Seconds the countdown lasts: one for each of 3, 2 and 1, and one for GO.</summary>
    internal const float CountdownSeconds = 4f;

    /// <summary>Names of the countdown's steps, in order; each shows for one second.</summary>
    internal static readonly string[] CountdownSteps = ["Three", "Two", "One", "Go"];

    private static readonly string[] CountdownTexts = ["3", "2", "1", "GO"];

    private const float SegmentLength = 0.36f;
    private const float SegmentWidth = 0.075f;

    // The lit segments of each glyph: a top, b upper right, c lower right, d bottom, e lower left, f upper left,
    // g middle, h the right half of the middle (the bar of the G).
    private static string Segments(char glyph) => glyph switch
    {
        '1' => "bc",
        '2' => "abged",
        '3' => "abgcd",
        'G' => "afedch",
        'O' => "abcdef",
        _ => "",
    };

    /// <summary>A glyph of glowing bars, each over a darker, slightly larger backing, centred on <paramref name="at"/>.</summary>
    private static void Glyph(Transform parent, char glyph, Vector3 at, Material face, Material rim)
    {
        float l = SegmentLength, w = SegmentWidth, half = l * 0.5f;
        var along = MeshBuilder.Box(new Vector3(l, w, w));
        var up = MeshBuilder.Box(new Vector3(w, l, w));
        var alongRim = MeshBuilder.Box(new Vector3(l + w, w * 1.8f, w * 0.5f));
        var upRim = MeshBuilder.Box(new Vector3(w * 1.8f, l + w, w * 0.5f));
        foreach (char s in Segments(glyph))
        {
            (Vector3 pos, bool horizontal) = s switch
            {
                'a' => (new Vector3(0f, l, 0f), true),
                'b' => (new Vector3(half, half, 0f), false),
                'c' => (new Vector3(half, -half, 0f), false),
                'd' => (new Vector3(0f, -l, 0f), true),
                'e' => (new Vector3(-half, -half, 0f), false),
                'f' => (new Vector3(-half, half, 0f), false),
                'g' => (Vector3.Zero, true),
                _ => (new Vector3(half * 0.5f, 0f, 0f), true),
            };
            var bar = Prop(parent, "Segment" + s, horizontal ? along : up, face, at + pos);
            if (s == 'h') bar.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
            Prop(bar.Transform, "Rim", horizontal ? alongRim : upRim, rim, new Vector3(0f, 0f, w * 0.5f));
        }
    }

    private static readonly Color CountColor = new(0.15f, 0.7f, 1f);
    private static readonly Color GoColor = new(1f, 0.7f, 0.1f);

    /// <summary>
    /// A countdown timeline: each step is shown for its second and pops from large to its size; the burst comes with GO.
    /// Both the start and the resume play one of these on the start effect's director.
    /// </summary>
    internal static TimelineAsset CountdownTimeline(string name)
    {
        var timeline = new TimelineAsset(name) { Duration = CountdownSeconds };
        for (int i = 0; i < CountdownSteps.Length; i++)
        {
            timeline.AddTrack(new ActivationTrack(CountdownSteps[i]) { PostPlaybackState = ActivationPostPlayback.Inactive }).AddClip(i, 1.0);
            var pop = new AnimationClip(CountdownSteps[i] + "Pop");
            foreach (var axis in new[] { TransformProperty.LocalScaleX, TransformProperty.LocalScaleY, TransformProperty.LocalScaleZ })
                pop.AddCurve("", axis, AnimationCurve.LinearKeys((0f, 1.8f), (0.18f, 0.9f), (0.3f, 1f), (1f, 1f)));
            timeline.AddTrack(new CurveTrack(CountdownSteps[i] + "Pop")).AddClip(pop, i);
        }
        timeline.AddTrack(new ActivationTrack("Burst") { PostPlaybackState = ActivationPostPlayback.Inactive }).AddClip(3.0, 1.0);
        return timeline;
    }

    /// <summary>
    /// The start effect: a director (unscaled time, so the resume countdown runs while the game stands still) and the
    /// countdown's steps, all hidden until the timeline shows them. Both timelines are bound to the steps by their tracks.
    /// </summary>
    internal static Template StartEffect(TimelineAsset start, TimelineAsset pause) => new("StartEffect", () =>
    {
        var go = new GameObject("StartEffect");
        var director = go.AddComponent<PlayableDirector>();
        director.PlayOnAwake = false;
        director.TimeUpdateMode = DirectorUpdateMode.UnscaledGameTime;
        director.ExtrapolationMode = DirectorWrapMode.None;

        var targets = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        for (int i = 0; i < CountdownSteps.Length; i++)
        {
            bool isGo = i == CountdownSteps.Length - 1;
            var step = new GameObject(CountdownSteps[i]);
            step.Transform.SetParent(go.Transform, false);
            var face = Glow("Countdown" + CountdownSteps[i], isGo ? GoColor : CountColor);
            var rim = Glow("CountdownRim", isGo ? new Color(0.45f, 0.2f, 0f) : new Color(0f, 0.15f, 0.35f));
            string glyphs = CountdownTexts[i];
            float advance = SegmentLength + SegmentWidth * 4f;
            float x0 = -(glyphs.Length - 1) * advance * 0.5f;
            for (int g = 0; g < glyphs.Length; g++)
                Glyph(step.Transform, glyphs[g], new Vector3(x0 + g * advance, 0f, 0f), face, rim);
            step.SetActive(false);
            targets[CountdownSteps[i]] = step;
            targets[CountdownSteps[i] + "Pop"] = step;
        }

        var burst = new GameObject("Burst");
        burst.Transform.SetParent(go.Transform, false);
        var sparks = Particles(burst, GoColor, new Color(1f, 1f, 1f), lifetime: 0.9f, speed: (1.5f, 3.5f), size: (0.03f, 0.08f));
        sparks.Looping = false;
        sparks.Duration = 1f;
        sparks.RateOverTime = 0f;
        sparks.Bursts.Add(new ParticleBurst(0f, 90));
        sparks.Shape = ParticleShapeType.Sphere;
        sparks.ShapeRadius = 0.3f;
        sparks.UseUnscaledTime = true;
        Prop(burst.Transform, "Ring", MeshBuilder.Torus(0.9f, 0.04f, 48, 8), Glow("CountdownRing", GoColor, 0.8f), Vector3.Zero, Rotation.Euler(90f, 0f, 0f));
        burst.SetActive(false);
        targets["Burst"] = burst;

        foreach (var timeline in new[] { start, pause })
            foreach (var track in timeline.Tracks)
                if (targets.TryGetValue(track.Name, out var target)) director.SetBinding(track, target);
        return go;
    });

    /// <summary>The win effect: bursts of confetti, gold sparkles rising and a turning ring of light.</summary>
    internal static Template WinEffect() => new("WinEffect", () =>
    {
        var go = new GameObject("WinEffect");
        var confetti = Particles(go, new Color(1f, 0.35f, 0.45f), new Color(0.35f, 0.85f, 1f), lifetime: 3f, speed: (2.5f, 5f), size: (0.06f, 0.14f));
        confetti.GravityModifier = 0.35f;
        confetti.Duration = 6f;
        confetti.Looping = false;
        confetti.RateOverTime = 25f;
        confetti.Bursts.Add(new ParticleBurst(0f, 120));
        confetti.Bursts.Add(new ParticleBurst(1.5f, 80));
        confetti.Bursts.Add(new ParticleBurst(3f, 80));
        confetti.Shape = ParticleShapeType.Cone;
        confetti.ShapeAngle = 40f;
        confetti.ShapeRadius = 0.5f;
        confetti.SimulationSpace = ParticleSystemSimulationSpace.World;

        var sparkleRoot = new GameObject("Sparkles");
        sparkleRoot.Transform.SetParent(go.Transform, false);
        sparkleRoot.Transform.LocalPosition = new Vector3(0f, -1.2f, 0f);
        var sparkles = Particles(sparkleRoot, new Color(1f, 0.85f, 0.3f), new Color(1f, 1f, 0.8f), lifetime: 2f, speed: (0.6f, 1.6f), size: (0.04f, 0.1f));
        sparkles.RateOverTime = 60f;
        sparkles.Duration = 6f;
        sparkles.Shape = ParticleShapeType.Sphere;
        sparkles.ShapeRadius = 2.2f;
        sparkles.GravityModifier = -0.15f;

        var ring = new GameObject("Ring");
        ring.Transform.SetParent(go.Transform, false);
        Prop(ring.Transform, "Halo", MeshBuilder.Torus(1.6f, 0.06f, 64, 8), Glow("WinHalo", new Color(1f, 0.85f, 0.3f), 0.85f), Vector3.Zero, Rotation.Euler(90f, 0f, 0f));
        for (int i = 0; i < 8; i++)
        {
            var q = Rotation.Euler(0f, 0f, i * 45f);
            Prop(ring.Transform, "Star" + i, MeshBuilder.Sphere(0.12f, 12, 8), Glow("WinStar", new Color(1f, 0.95f, 0.6f)), Vector3.Transform(new Vector3(0f, 1.6f, 0f), q));
        }
        var spin = ring.AddComponent<DebrisRotator>();
        spin.speed = new Vector3(0f, 0f, 45f);
        return go;
    });

    /// <summary>The lose effect: grey drizzle falling and a dark cloud settling around the enemy's place.</summary>
    internal static Template LoseEffect() => new("LoseEffect", () =>
    {
        var go = new GameObject("LoseEffect");
        var rainRoot = new GameObject("Drizzle");
        rainRoot.Transform.SetParent(go.Transform, false);
        rainRoot.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        rainRoot.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        var rain = Particles(rainRoot, new Color(0.45f, 0.5f, 0.6f, 0.8f), new Color(0.3f, 0.33f, 0.42f, 0.8f), lifetime: 1.6f, speed: (2.5f, 3.5f), size: (0.02f, 0.05f));
        rain.RateOverTime = 120f;
        rain.Duration = 6f;
        rain.Shape = ParticleShapeType.Cone;
        rain.ShapeAngle = 8f;
        rain.ShapeRadius = 2.5f;
        rain.SimulationSpace = ParticleSystemSimulationSpace.World;

        var cloudRoot = new GameObject("Cloud");
        cloudRoot.Transform.SetParent(go.Transform, false);
        cloudRoot.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        var cloud = Particles(cloudRoot, new Color(0.12f, 0.12f, 0.18f, 0.7f), new Color(0.25f, 0.22f, 0.3f, 0.6f), lifetime: 3f, speed: (0.1f, 0.4f), size: (0.4f, 0.9f));
        cloud.RateOverTime = 30f;
        cloud.Duration = 6f;
        cloud.Shape = ParticleShapeType.Sphere;
        cloud.ShapeRadius = 1.5f;

        var gloom = Prop(go.Transform, "Gloom", MeshBuilder.Sphere(2.2f, 20, 12), Glow("LoseGloom", new Color(0.08f, 0.08f, 0.14f), 0.2f), new Vector3(0f, 0f, 0f));
        gloom.Transform.LocalScale = new Vector3(1.4f, 0.9f, 0.6f);
        return go;
    });

    /// <summary>The close-attack warning: a turning red ring at the edge of the view, its marks pointing outwards, and sparks.</summary>
    internal static Template DodgeAttacks() => new("DodgeAttacksEffect", () =>
    {
        var go = new GameObject("DodgeAttacksEffect");
        var ring = new GameObject("Ring");
        ring.Transform.SetParent(go.Transform, false);
        // Near the edge of the view, so that the notes in the middle stay clear.
        Prop(ring.Transform, "Outer", MeshBuilder.Torus(0.6f, 0.02f, 48, 8), Glow("DodgeRing", new Color(1f, 0.2f, 0.15f), 0.6f), Vector3.Zero, Rotation.Euler(90f, 0f, 0f));
        for (int i = 0; i < 4; i++)
        {
            var q = Rotation.Euler(0f, 0f, 45f + i * 90f);
            Prop(ring.Transform, "Mark" + i, MeshBuilder.Cone(0.045f, 0.1f, 12), Glow("DodgeMark", new Color(1f, 0.45f, 0.2f), 0.8f),
                Vector3.Transform(new Vector3(0f, 0.52f, 0f), q), q);
        }
        var spin = ring.AddComponent<DebrisRotator>();
        spin.speed = new Vector3(0f, 0f, 120f);
        var sparks = Particles(go, new Color(1f, 0.25f, 0.15f), new Color(1f, 0.6f, 0.2f), lifetime: 0.5f, speed: (0.8f, 1.6f), size: (0.015f, 0.035f));
        sparks.RateOverTime = 70f;
        sparks.Duration = 3f;
        sparks.Shape = ParticleShapeType.Sphere;
        sparks.ShapeRadius = 0.6f;
        return go;
    });

    private static ParticleSystem Particles(GameObject go, Color a, Color b, float lifetime, (float Min, float Max) speed, (float Min, float Max) size)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        ps.Looping = true;
        ps.StartLifetime = new MinMaxFloat(lifetime * 0.6f, lifetime);
        ps.StartSpeed = new MinMaxFloat(speed.Min, speed.Max);
        ps.StartSize = new MinMaxFloat(size.Min, size.Max);
        ps.StartColor = new MinMaxColor(a, b);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        return ps;
    }

    private static Material Glow(string name, Color color, float alpha = 1f)
    {
        var m = new Material(name) { Color = new Color(color.R, color.G, color.B, alpha), Lit = false };
        if (alpha < 1f) m.Surface = SurfaceType.Transparent;
        m.SetColor(Material.EmissionColorProperty, new Color(color.R * 0.4f, color.G * 0.4f, color.B * 0.4f));
        return m;
    }

    private static GameObject Prop(Transform parent, string name, Mesh mesh, Material material, Vector3 local, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
