/*
 * Runs the authored counter-attacks and glove effects in a headless host and checks what is
 * visible at chosen moments. Templates come straight from the authoring catalog, without the asset
 * registry. For a counter-attack, Start takes the controller through its setup to Play, ActionOf
 * supplies hits of the right kind, and Part finds the staged objects by name. Times are taken from
 * the staging and template constants with a small margin, so retiming the content moves the checks
 * along with it. The glove tests need no controller: they play and stop a set directly, or compare
 * a mirrored set with a plain one.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Game.Authoring.Special;

namespace Game.Tests.Special;

/// <summary>What the authored counter-attacks show on their timelines, the squat's magic circle and the glove effect sets.</summary>
public sealed class SpecialStagingTests : IDisposable
{
    private readonly SpecialFixture _f = new();
    private readonly AssetCatalog _catalog = SpecialTemplates.BuildCatalog();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The recipe's work is called directly on the test's own thread, so the template is ready on
    /// return and no frames have to be pumped.
    /// </summary>
    private GameObject Instantiate(string key)
    {
        Assert.True(_catalog.TryGetRecipe(key, out var recipe), key);
        return Assert.IsType<Template>(recipe.Work(CancellationToken.None)).Instantiate();
    }

    /// <summary>
    /// T may be the base class, so the init data is chosen by the controller's runtime type. The
    /// action time is replaced before Initialize and Play, so the authored length does not apply to
    /// the run.
    /// </summary>
    private T Start<T>(string key, float actionTime) where T : SpecialControllerBase
    {
        var controller = Instantiate(key).GetComponent<T>()!;
        controller.actionTime = actionTime;
        controller.Initialize(controller switch
        {
            SpecialRushController => new SpecialRushController.InitRushData(0f),
            SpecialDuckController => new SpecialDuckController.InitDuckData(),
            _ => new SpecialRollingController.InitRollingData(0f),
        });
        controller.Play(_f.Data);
        return controller;
    }

    /// <summary>
    /// Find gives null for an absent child, and throwing with the part's name makes a renamed or
    /// missing piece easy to spot in the test output.
    /// </summary>
    private static GameObject Part(Component controller, string name) =>
        controller.Transform.Find(name)?.GameObject ?? throw new Xunit.Sdk.XunitException(name + " is missing");

    /// <summary>One action of the counter-attack's kind, fast enough to score.</summary>
    private static SpecialControllerBase.ActionData ActionOf(SpecialControllerBase controller, int i)
    {
        // Even indices use the left hand and odd ones the right. The squat has no hand and ignores
        // this.
        var hand = i % 2 == 0 ? HandData.HandType.left : HandData.HandType.right;
        return controller switch
        {
            SpecialRushController => new SpecialRushController.ActionRushData(hand, new Vector3(0f, 1.2f, 0.4f), SpecialFixture.Speed(0.02f), 0.01f),
            SpecialDuckController => new SpecialDuckController.ActionDuckData(new Vector3(0f, 0.004f, 0f), 0.0018f),
            _ => new SpecialRollingController.ActionRollingData(hand, StageType.Forest, SpecialFixture.Speed(0.04f), 0.02f),
        };
    }

    [Theory]
    [InlineData("SpecialRushController")]
    [InlineData("SpecialDuckController")]
    [InlineData("SpecialRollingController")]
    public void Start_shows_the_banner_with_sparks_then_clears_it(string key)
    {
        var controller = Start<SpecialControllerBase>(key, actionTime: 5f);
        var banner = Part(controller, "Banner");
        Assert.True(banner.ActiveSelf);
        Assert.NotNull(banner.Transform.Find("Emblem"));
        Assert.Equal(0f, banner.Transform.LocalScale.X, 3);          // sweeping in from nothing
        // Far enough in for the banner to have swept open. The range reaches past 1 so that an
        // overshoot in the easing is accepted.
        _f.Host.RunSeconds(0.4);
        Assert.InRange(banner.Transform.LocalScale.X, 0.9f, 1.2f);
        var sparks = Part(controller, "StartSparks").GetComponent<ParticleSystem>()!;
        Assert.True(sparks.ParticleCount > 0);
        // The cue component counts the signals it gets, so exactly 1 shows that the timeline fired
        // the sparks once and did not repeat them.
        Assert.Equal(1, sparks.GetComponent<SpecialEffectCue>()!.Received);

        // Comes on top of the 0.4 seconds already run, so the opening timeline is certainly past
        // its end.
        _f.Host.RunSeconds(SpecialStaging.StartDuration);
        Assert.False(banner.ActiveSelf);
        Assert.False(Part(controller, "StartRing").ActiveSelf);
        Assert.Equal(PlayState.Stopped, controller.director!.State);
        // The director has stopped but the attack goes on: the action phase waits for the player
        // with no timeline running.
        Assert.True(controller.IsPlaying);
    }

    public static TheoryData<string, bool> Outcomes => new()
    {
        { "SpecialRushController", true },
        { "SpecialRushController", false },
        { "SpecialDuckController", true },
        { "SpecialDuckController", false },
        { "SpecialRollingController", true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Closing_timeline_shows_the_outcome_and_lets_the_object_go(string key, bool success)
    {
        var controller = Start<SpecialControllerBase>(key, actionTime: 2f);
        // A failed run sends no action at all, which falls short of any goal above zero.
        int actions = success ? controller.ActionMax : 0;
        for (int i = 0; i < actions; i++)
        {
            controller.Action(ActionOf(controller, i));
            // Squats are spaced by the charge time plus a margin, so one charge is over before the
            // next squat is sent. The other kinds need only a short gap.
            _f.Host.RunSeconds(controller is SpecialDuckController ? SpecialTemplates.ChargeTime + 0.05 : 0.02);
        }
        Assert.True(_f.Host.RunUntil(() => controller.ActionSeq == SpecialControllerBase.Seq.End, 90 * 5));
        Assert.Equal(success, controller.IsSuccess());
        // The same moment serves both outcomes: just after the success hit, when the parts of the
        // one outcome must be showing and those of the other must not.
        _f.Host.RunSeconds(SpecialStaging.SuccessHit + 0.25);

        Assert.False(Part(controller, "Banner").ActiveSelf);
        Assert.Equal(success, Part(controller, "SuccessStar").ActiveSelf);
        Assert.Equal(success, Part(controller, "SuccessWave").ActiveSelf);
        Assert.Equal(!success, Part(controller, "FailedShards").ActiveSelf);
        Assert.Equal(!success, Part(controller, "FailedCross").ActiveSelf);
        var burst = Part(controller, "SuccessBurst").GetComponent<ParticleSystem>()!;
        Assert.Equal(success, burst.ParticleCount > 0);

        // The closing timeline is over before the step routine's linger, so it never holds the object longer.
        Assert.True(SpecialStaging.SuccessDuration <= SpecialControllerBase.EndWaitTime + 0.5);
        Assert.True(SpecialStaging.FailedDuration <= SpecialControllerBase.EndWaitTime + 0.5);
        // Watching the object go also shows that the closing timeline does not keep it alive.
        Assert.True(_f.RunUntilDestroyed(controller, 6));
    }

    [Fact]
    public void Magic_circle_lights_a_ring_per_charge_stage_and_discharges_on_success()
    {
        var duck = Start<SpecialDuckController>("SpecialDuckController", actionTime: 3f);
        var circle = duck.GetComponentInChildren<SpecialDuckMagicController>()!;
        _f.Host.Frame();
        // Threshold 1 is the circle's starting value, and the renderer is already on at that
        // point.
        Assert.Equal(1f, circle.magicRenderer!.Material.GetFloat(SpecialDuckMagicController.ThresholdProperty));
        Assert.True(circle.magicRenderer.IsActiveAndEnabled);
        // The rest of the test depends on a goal of 2: the first squat lights the first stage, and
        // the second is the goal itself.
        Assert.Equal(2, duck.ActionMax);

        // Counts only systems that are active together with all their parents and that carry a
        // Ring child, so other particle systems in the list do not add to the number.
        int LitRings() => duck.particleSystems.Count(ps => ps!.GameObject.ActiveInHierarchy && ps.Transform.Find("Ring") is not null);
        Assert.Equal(0, LitRings());
        duck.Action(ActionOf(duck, 0));
        Assert.Equal(1, LitRings());
        // Lets the first charge finish before the second squat is sent.
        _f.Host.RunSeconds(SpecialTemplates.ChargeTime + 0.05);
        duck.Action(ActionOf(duck, 1));                    // the goal: the last stage, so every ring
        // Reaching the goal jumps to the last stage whatever the number of stages, so the lit
        // rings go from 1 straight to all of them.
        Assert.Equal(SpecialTemplates.SquatStages, LitRings());

        Assert.True(_f.Host.RunUntil(() => duck.ActionSeq == SpecialControllerBase.Seq.End, 90 * 5));
        _f.Host.RunSeconds(SpecialStaging.SuccessHit + 0.7);
        // The discharge ends with the circle shrunk to nothing, checked on its scale and not on
        // whether it is active.
        Assert.Equal(0f, circle.Transform.LocalScale.X, 2);
    }

    public static TheoryData<string> GloveKeys()
    {
        var keys = new TheoryData<string>();
        // The keys are put together as element first, then gauntlet, the way the catalog spells
        // them. A new gauntlet in the array is picked up here by itself.
        foreach (string gauntlet in SpecialTemplates.Gauntlets)
            foreach (string element in new[] { "Fire", "Thunder", "Wind" })
                keys.Add("Punch" + element + "Effect" + gauntlet);
        return keys;
    }

    [Theory]
    [MemberData(nameof(GloveKeys))]
    public void Glove_set_is_hidden_until_played_and_stops_emitting(string key)
    {
        var set = Instantiate(key).GetComponent<PunchEffectController>()!;
        Assert.Equal(1, set.EffectMax);
        // Inactive children are included, and the array is taken once so that the same renderers
        // are checked before, during and after playing.
        var renderers = set.GetComponentsInChildren<MeshRenderer>(true).ToArray();
        var particles = set.effects[0]!.GetComponent<ParticleSystem>()!;
        Assert.NotEmpty(renderers);
        _f.Host.Frame();
        Assert.All(renderers, r => Assert.False(r.Enabled));
        Assert.False(particles.IsEmitting);

        set.Play(0);
        Assert.All(renderers, r => Assert.True(r.Enabled));
        Assert.True(particles.IsEmitting);
        // Emission starts with Play, but particles need some simulated time before there are any
        // to count.
        _f.Host.RunSeconds(0.2);
        Assert.True(particles.ParticleCount > 0);

        set.Stop();
        Assert.All(renderers, r => Assert.False(r.Enabled));
        // Only emission has to end at once. Particles already in the air are not checked.
        Assert.False(particles.IsEmitting);
    }

    [Theory]
    [MemberData(nameof(GloveKeys))]
    public void Left_hand_mirroring_keeps_the_glove_effect_round_the_fist(string key)
    {
        var right = Instantiate(key).GetComponent<PunchEffectController>()!;
        var left = Instantiate(key).GetComponent<PunchEffectController>()!;
        // True asks for the left-hand form. The other set is left as built and serves as the
        // reference.
        left.Init(true);
        _f.Host.Frame();
        var (rightMin, rightMax) = Extent(right);
        var (leftMin, leftMax) = Extent(left);
        // Comparing both corners catches a shift as well as a change of size, within a millimetre
        // if a unit is a metre.
        Assert.True(Vector3.Distance(rightMin, leftMin) < 1e-3f, $"{rightMin} vs {leftMin}");
        Assert.True(Vector3.Distance(rightMax, leftMax) < 1e-3f, $"{rightMax} vs {leftMax}");
    }

    /// <summary>The box holding every mesh vertex of the set, in the set's own space.</summary>
    private static (Vector3 Min, Vector3 Max) Extent(PunchEffectController set)
    {
        // The inverse takes world positions back into the set's own space, so where the set stands
        // in the world does not affect the box.
        Matrix4x4.Invert(set.Transform.LocalToWorldMatrix, out var toSet);
        // The corners start at opposite extremes so that the first vertex replaces both. A set
        // without vertices would return them unchanged, with min above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in set.GetComponentsInChildren<MeshRenderer>(true))
        {
            // System.Numerics treats vectors as rows, so the left matrix applies first: mesh to
            // world, then world to set. Swapping the factors would give wrong positions.
            var m = r.Transform.LocalToWorldMatrix * toSet;
            foreach (var v in r.Mesh!.Vertices)
            {
                var p = Vector3.Transform(v, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }
}
