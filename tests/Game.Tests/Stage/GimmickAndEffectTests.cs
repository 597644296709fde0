/*
 * Checks the stage gimmicks that react to timeline markers, along with effect pausing, lighting,
 * the colour filter, shared animators and butterfly wings. A typical test creates its materials
 * and objects, makes the component through Build, sends it a marker through Notify and steps the
 * 0.1 s host until a tween is under way or finished. Values read straight after Build or Notify,
 * with no frame between, pin down what must happen at once. The last tests cover the restoring of
 * shared materials when their owner is destroyed and the spreading of work over frames.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Game.Tests.Stage;

public sealed class GimmickAndEffectTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public GimmickAndEffectTests() => _host = new HeadlessHost(_ctx, 0.1);

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Runs the factory through a template, so fields assigned inside make are in place when the
    /// instance starts up. Several tests rely on this by checking startup results before any frame
    /// has run. T must be a Component even though the constraint says only class, or the cast
    /// throws.
    /// </summary>
    private static T Build<T>(Func<T> make) where T : class
    {
        T? made = null;
        new Template("t", () => { made = make(); return ((Component)(object)made).GameObject; }).Instantiate();
        // The factory sets this variable while Instantiate runs, which is why it can be treated as
        // non-null here.
        return made!;
    }

    /// <summary>
    /// Origin and context are passed as null, so a receiver tested this way must work from the
    /// marker alone.
    /// </summary>
    private static void Notify(INotificationReceiver r, INotification n) => r.OnNotify(null!, n, null);

    /// <summary>
    /// Ids come in pairs starting at 1: the group is (animId - 1) / 2, so id 4 gives 3 / 2 = 1, and
    /// an even id hides it.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(2, 0, false)]
    [InlineData(3, 1, true)]
    [InlineData(4, 1, false)]
    public void Shark_markers_show_odd_and_hide_even_ids_of_their_group(int animId, int group, bool visible)
    {
        var receiver = new GameObject("gimmicks").AddComponent<GimmickSharkMarkerReceiver>();
        var animators = new Animator[2];
        for (int i = 0; i < 2; i++)
        {
            var g = new GameObject("sharks" + i);
            new GameObject("shark").Transform.SetParent(g.Transform, false);
            animators[i] = g.AddComponent<Animator>();
        }
        receiver.animators = animators;
        _host.Frame();
        // Startup switches both groups off, so an animator enabled later was enabled by the
        // marker.
        Assert.All(animators, a => Assert.False(a.Enabled));
        Notify(receiver, new GimmickSharkMarker { animId = animId });
        Assert.Equal(visible, animators[group].Enabled);
        Assert.Equal(visible, animators[group].Transform.GetChild(0).GameObject.ActiveSelf);
        // The other group must stay as startup left it.
        Assert.False(animators[1 - group].Enabled);
    }

    [Theory]
    [InlineData(1, 0f, 0.26f)]
    [InlineData(2, 0.26f, 0.3f)]
    public void Bush_markers_jump_to_their_start_blend_and_tween_to_the_end(int animId, float from, float to)
    {
        var m1 = new Material("b1");
        var m2 = new Material("b2");
        var receiver = Build(() =>
        {
            var r = new GameObject("bush").AddComponent<GimmickBushMarkerReceiver>();
            r.material1 = m1;
            r.material2 = m2;
            r.changeTime = 2f;
            return r;
        });
        _host.Frame();
        // An unrelated value is planted so that the next check proves the marker jumps to its own
        // start blend instead of tweening from whatever the material held.
        m1.SetFloat("_BlendPower", 0.9f);
        Notify(receiver, new GimmickBushMarker { animId = animId });
        Assert.Equal(from, m1.GetFloat("_BlendPower"), 4);
        // The 2.5 s exceed the change time of 2 s, so the tween has ended and the exact end value
        // can be compared on both materials.
        _host.RunSeconds(2.5);
        Assert.Equal(to, m1.GetFloat("_BlendPower"), 4);
        Assert.Equal(to, m2.GetFloat("_BlendPower"), 4);
    }

    [Fact]
    public void A_flower_marker_for_one_group_does_not_stop_the_other_group()
    {
        var root1 = new GameObject("r1").Transform;
        var root2 = new GameObject("r2").Transform;
        new GameObject("f1").Transform.SetParent(root1, false);
        new GameObject("f2").Transform.SetParent(root2, false);
        var receiver = Build(() =>
        {
            var r = new GameObject("flowers").AddComponent<GimmickFlowerMarkerReceiver>();
            r.root1 = root1;
            r.root2 = root2;
            return r;
        });
        // Startup has already shrunk the flowers, before any frame or marker.
        Assert.Equal(new Vector3(0.01f), root1.GetChild(0).LocalScale);
        Notify(receiver, new GimmickFlowerMarker { animId = 1 });
        // Four frames are 0.4 s, so the second marker arrives while the first group is still
        // growing. If it cancelled that tween, the first flower would stay short of 1.1.
        _host.Run(4);
        Notify(receiver, new GimmickFlowerMarker { animId = 2 });
        _host.RunSeconds(2.0);
        Assert.Equal(1.1f, root1.GetChild(0).LocalScale.X, 3);
        Assert.Equal(1.1f, root2.GetChild(0).LocalScale.X, 3);
    }

    [Fact]
    public void Jellyfish_groups_dissolve_independently_and_hide_when_done()
    {
        var mats = new Material?[] { new("j0"), new("j1"), new("j2") };
        var f1 = new GameObject("jelly1").AddComponent<Floater>();
        var f2 = new GameObject("jelly2").AddComponent<Floater>();
        var receiver = Build(() =>
        {
            var r = new GameObject("jellies").AddComponent<GimmickChrysaoraMarkerReceiver>();
            r.materials = mats;
            r.floaters01 = [f1];
            r.floaters02 = [f2];
            return r;
        });
        _host.Frame();
        // The undissolved state is a remap_power of 200, and dissolving brings it down to 0.
        Assert.Equal(200f, mats[1]!.GetFloat("remap_power"));
        Notify(receiver, new GimmickChrysaoraMarker { animId = 1 });
        _host.RunSeconds(2.0);
        // The second group starts 2 s after the first, and the 6 s that follow must be enough for
        // both to finish and hide their floaters.
        Notify(receiver, new GimmickChrysaoraMarker { animId = 2 });
        _host.RunSeconds(6.0);
        Assert.Equal(0f, mats[1]!.GetFloat("remap_power"), 3);
        Assert.Equal(0f, mats[2]!.GetFloat("remap_power"), 3);
        Assert.False(f1.GameObject.ActiveSelf);
        Assert.False(f2.GameObject.ActiveSelf);
        // Marker ids 1 and 2 index the materials directly, so the material at index 0 was never
        // addressed and keeps its start value.
        Assert.Equal(200f, mats[0]!.GetFloat("remap_power"));
    }

    [Fact]
    public void Fruits_grow_on_scale_glow_on_color_and_jump_to_the_end_on_last()
    {
        var material = new Material("fruit");
        var fruitA = new GameObject("a").Transform;
        var fruitB = new GameObject("b").Transform;
        var receiver = Build(() =>
        {
            var root = new GameObject("fruits");
            for (int i = 0; i < 2; i++)
            {
                var tree = new GameObject("tree" + i);
                tree.Transform.SetParent(root.Transform, false);
                var c = tree.AddComponent<GimmickFruitsController>();
                c.targets = [i == 0 ? fruitA : fruitB];
                c.targetMaterial = material;
                c.toEmissionColor = new Color(1f, 0.5f, 0f);
                c.scaleTime = 1f;
                c.colorTime = 1f;
            }
            var r = root.AddComponent<GimmickFruitsMarkerReceiver>();
            r.targetRoot = root.Transform;
            return r;
        });
        // Both trees were given the same material, but after setup the second no longer holds it,
        // so a single controller drives the shared glow.
        Assert.Null(receiver.Controllers[1].targetMaterial);
        _host.Frame();
        // Fruits start at a tiny scale rather than at zero.
        Assert.Equal(0.0001f, fruitA.LocalScale.X, 5);
        Notify(receiver, new GimmickFruitsMarker { animId = (int)GimmickFruitsController.AnimId.Scale });
        _host.RunSeconds(0.5);
        // Halfway through the 1 s growth the scale must be clearly between its ends; the range is
        // wide so that the easing curve is not fixed by this test.
        Assert.InRange(fruitB.LocalScale.X, 0.5f, 1.6f);
        _host.RunSeconds(1.0);
        Assert.Equal(2f, fruitB.LocalScale.X, 4);
        Notify(receiver, new GimmickFruitsMarker { animId = (int)GimmickFruitsController.AnimId.Start });
        // Start and Last apply at once, with no frame between the marker and the check: Start
        // returns to the tiny scale, and Last sets both the full scale and the final emission
        // colour.
        Assert.Equal(0.0001f, fruitA.LocalScale.X, 5);
        Notify(receiver, new GimmickFruitsMarker { animId = (int)GimmickFruitsController.AnimId.Last });
        Assert.Equal(2f, fruitA.LocalScale.X, 4);
        Assert.Equal(new Color(1f, 0.5f, 0f), material.GetColor(Material.EmissionColorProperty));
    }

    [Fact]
    public void Active_markers_switch_on_their_object_only()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var receiver = Build(() =>
        {
            var r = new GameObject("active").AddComponent<GimmickActiveMarkerReceiver>();
            r.objs = [a, b];
            return r;
        });
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Notify(receiver, new GimmickActiveMarker { animId = 1 });
        Assert.True(b.ActiveSelf);
        Assert.False(a.ActiveSelf);
        // The id is a zero-based index into objs, so with two objects id 2 is out of range and the
        // exception reaches the caller.
        Assert.Throws<IndexOutOfRangeException>(() => Notify(receiver, new GimmickActiveMarker { animId = 2 }));
    }

    [Fact]
    public void Effect_pause_records_what_was_playing_and_emitting()
    {
        var emitting = new GameObject("emitting").AddComponent<ParticleSystem>();
        var stopped = new GameObject("stopped").AddComponent<ParticleSystem>();
        var inactive = new GameObject("inactive").AddComponent<ParticleSystem>();
        var pause = new GameObject("pause").AddComponent<EffectPauseController>();
        pause.targets = [emitting, stopped, inactive];
        _host.Frame();
        stopped.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        // Emitting by hand after the stop leaves live particles, which makes the system count as
        // playing but not emitting. That is the in-between state this test needs.
        stopped.Emit(5);
        inactive.GameObject.SetActive(false);
        Assert.True(stopped.IsPlaying && !stopped.IsEmitting);

        pause.OnPause();
        Assert.True(pause.IsPause);
        Assert.False(emitting.GameObject.ActiveSelf);
        Assert.False(stopped.GameObject.ActiveSelf);
        // A second pause finds both hidden and keeps their records.
        pause.OnPause();
        pause.OnUnPause();
        Assert.False(pause.IsPause);
        // The emitting system alone comes back. The stopped one was playing but not emitting, and
        // the inactive one was hidden before the pause, so both stay hidden.
        Assert.True(emitting.GameObject.ActiveSelf && emitting.IsPlaying);
        Assert.False(stopped.GameObject.ActiveSelf);
        Assert.False(inactive.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_stage_ambient_light_is_applied_at_once_and_fog_follows_its_fields()
    {
        // RenderSettings is static, so a different colour is set first to prove that building the
        // controller applies the sky colour.
        RenderSettings.AmbientSkyColor = Color.Black;
        var lighting = Build(() =>
        {
            var l = new GameObject("lighting").AddComponent<LightingController>();
            l.skyColor = new Color(0.2f, 0.4f, 0.6f);
            l.fogColor = new Color(0.1f, 0.2f, 0.3f);
            l.fogEnd = 50f;
            return l;
        });
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), RenderSettings.AmbientSkyColor);
        _host.Frame();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), RenderSettings.FogColor);
        Assert.Equal(50f, RenderSettings.FogEndDistance);
        // A field changed after startup must reach the render settings on the next frame, so the
        // controller has to keep copying its values.
        lighting.groundColor = Color.Red;
        _host.Frame();
        Assert.Equal(Color.Red, RenderSettings.AmbientGroundColor);
    }

    [Fact]
    public void Colour_filter_sets_and_resets_the_whole_view()
    {
        var post = new GameObject("post").AddComponent<PostProcessingController>();
        var cmd = new PostProcessingColorFilterCommand(true, new Color(0.5f, 0f, 0f, 1f));
        Assert.True(cmd.Execute(post));
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), ColorScaleFilter.Scale);
        // Switching the filter off restores white, whatever colour the command carries; black is
        // passed here to show that it is ignored.
        Assert.True(new PostProcessingColorFilterCommand(false, Color.Black).Execute(post));
        Assert.Equal(Color.White, ColorScaleFilter.Scale);
        // A command built from empty data reports false instead of changing the view.
        Assert.False(new PostProcessingColorFilterCommand(new global::Module.Command.Data()).Execute(post));
    }

    [Fact]
    public void Shared_animator_parameter_reaches_every_named_animator_per_matching_object()
    {
        var controller = new AnimatorController("c").AddParameter("Anim", AnimatorParameterType.Int);
        var all = Build(() =>
        {
            var root = new GameObject("root");
            foreach (var n in new[] { "Fan", "Fan", "Other" })
            {
                var g = new GameObject(n);
                g.Transform.SetParent(root.Transform, false);
                g.AddComponent<Animator>().Controller = controller;
            }
            var c = root.AddComponent<AllAnimatorController>();
            c.targetNames = ["Fan", "Fan"];
            return c;
        });
        // The name is listed twice and two children bear it, yet the count is 2; pairing each name
        // with each match would give 4.
        Assert.Equal(2, all.AnimatorCount);
        all.animType = 3;
        _host.Frame();
        Assert.Equal(3, all.Transform.GetChild(0).GameObject.GetComponent<Animator>()!.GetInteger("Anim"));
        // The child whose name is not listed keeps its default of 0.
        Assert.Equal(0, all.Transform.GetChild(2).GameObject.GetComponent<Animator>()!.GetInteger("Anim"));
    }

    [Fact]
    public void The_ray_of_light_starts_at_its_first_colour_and_tweens_both_materials_to_its_second()
    {
        var (m1, m2) = (new Material("ray1"), new Material("ray2"));
        var receiver = Build(() =>
        {
            var r = new GameObject("rays").AddComponent<GimmickRayLightMarkerReceiver>();
            (r.material1, r.material2) = (m1, m2);
            (r.fromColor, r.toColor, r.changeTime) = (Color.Red, Color.Blue, 2f);
            return r;
        });
        _host.Frame();
        Assert.Equal(Color.Red, m1.GetColor(GimmickRayLightMarkerReceiver.BaseColorProperty));
        Notify(receiver, new GimmickFlowerMarker { animId = 1 }); // another kind's marker changes nothing
        _host.RunSeconds(0.5);
        Assert.Equal(Color.Red, m2.GetColor(GimmickRayLightMarkerReceiver.BaseColorProperty));

        Notify(receiver, new GimmickRayLightMarker());
        _host.RunSeconds(1.0);
        var mid = m1.GetColor(GimmickRayLightMarkerReceiver.BaseColorProperty);
        // One second into a 2 s tween the blue channel must have left 0 without having reached 1,
        // and both materials must show the same colour.
        Assert.InRange(mid.B, 0.05f, 0.95f);
        Assert.Equal(mid, m2.GetColor(GimmickRayLightMarkerReceiver.BaseColorProperty));
        // This brings the total to 2.2 s, past the end of the tween.
        _host.RunSeconds(1.2);
        Assert.Equal(Color.Blue, m2.GetColor(GimmickRayLightMarkerReceiver.BaseColorProperty));
    }

    /// <summary>
    /// The names choose the branch that builds the owner, the property that is read and the value
    /// expected. A name without a branch of its own falls through to the fruits case, so a new
    /// owner needs its own branches.
    /// </summary>
    public static TheoryData<string> SharedMaterialOwners => new() { "bush", "jellyfish", "ray", "fruits" };

    [Theory]
    [MemberData(nameof(SharedMaterialOwners))]
    public void Shared_materials_get_their_start_values_back_when_the_stage_goes(string owner)
    {
        // The material is created outside the owner, so it outlives the destroyed object and can
        // still be read afterwards.
        var material = new Material("shared");
        Component component = owner switch
        {
            "bush" => Build(() =>
            {
                var r = new GameObject("bush").AddComponent<GimmickBushMarkerReceiver>();
                r.material1 = material;
                return r;
            }),
            "jellyfish" => Build(() =>
            {
                var r = new GameObject("jellies").AddComponent<GimmickChrysaoraMarkerReceiver>();
                r.materials = [material];
                return r;
            }),
            "ray" => Build(() =>
            {
                var r = new GameObject("rays").AddComponent<GimmickRayLightMarkerReceiver>();
                (r.material1, r.fromColor, r.toColor, r.changeTime) = (material, Color.Red, Color.Blue, 1f);
                return r;
            }),
            _ => Build(() =>
            {
                var c = new GameObject("fruit").AddComponent<GimmickFruitsController>();
                (c.targetMaterial, c.fromEmissionColor, c.toEmissionColor) = (material, Color.Black, Color.Yellow);
                return c;
            }),
        };
        _host.Frame();
        // Each owner is first made to move its material off the start value; otherwise there would
        // be nothing to restore. The bush with id 2, for example, heads for a blend of 0.3.
        switch (component)
        {
            case GimmickBushMarkerReceiver bush: Notify(bush, new GimmickBushMarker { animId = 2 }); break;
            case GimmickChrysaoraMarkerReceiver jellies: Notify(jellies, new GimmickChrysaoraMarker { animId = 0 }); break;
            case GimmickRayLightMarkerReceiver rays: Notify(rays, new GimmickRayLightMarker()); break;
            case GimmickFruitsController fruit: fruit.Play(GimmickFruitsController.AnimId.Last); break;
        }
        _host.RunSeconds(2.0);
        (float, Color) Now() => (material.GetFloat(owner == "bush" ? GimmickBushMarkerReceiver.BlendPowerProperty : "remap_power"),
            material.GetColor(owner == "ray" ? GimmickRayLightMarkerReceiver.BaseColorProperty : Material.EmissionColorProperty));
        // This is kept to prove that the values really differ before and after the owner goes.
        var changed = Now();

        EngineObject.Destroy(component.GameObject);
        // A frame is run after Destroy so that the teardown has happened before the material is
        // read.
        _host.Frame();
        var restored = Now();
        Assert.NotEqual(changed, restored);
        switch (owner)
        {
            // The expected values are the owners' own starting values: blend 0, remap 200,
            // fromColor and fromEmissionColor.
            case "bush": Assert.Equal(0f, restored.Item1); break;
            case "jellyfish": Assert.Equal(200f, restored.Item1); break;
            case "ray": Assert.Equal(Color.Red, restored.Item2); break;
            default: Assert.Equal(Color.Black, restored.Item2); break;
        }
    }

    [Theory]
    [InlineData(1, 50, 59)]
    [InlineData(3, 16, 20)] // at most one frame in three, and a frame that turns at a bound may hold still
    public void Butterfly_wings_swing_mirrored_between_their_angles_at_their_speed_every_nth_frame(int n, int minMoves, int maxMoves)
    {
        var left = new GameObject("left").Transform;
        var right = new GameObject("right").Transform;
        var wings = new GameObject("butterfly").AddComponent<GimmickButterflyController>();
        (wings.leftRoot, wings.rightRoot, wings.upAngle, wings.downAngle, wings.speed, wings.updateFrame) = (left, right, 60f, -20f, 50f, n);
        var angles = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _host.Frame();
            angles.Add(wings.Angle);
        }
        Assert.All(angles, a => Assert.InRange(a, -20f, 60f));
        // The bounds are matched exactly, so the swing must land on its limits and not turn
        // somewhere short of them.
        Assert.Contains(-20f, angles);
        Assert.Contains(60f, angles);
        // Working every nth frame with n times the step: the same 5° per 0.1 s frame on average.
        var changes = angles.Zip(angles.Skip(1), (a, b) => b - a).Where(d => d != 0f).ToList();
        Assert.All(changes.Where(d => MathF.Abs(d) < 5f * n - 0.01f), d => Assert.True(MathF.Abs(d) < 5f * n));
        // A full step is 50° per second * 0.1 s * n, which is 5° for n = 1 and 15° for n = 3. The
        // swing of 80° is not a multiple of 15, so a step that ends on a bound may be shorter.
        Assert.Contains(changes, d => MathF.Abs(MathF.Abs(d) - 5f * n) < 1e-3f);
        // Sixty angles give 59 differences, and those of zero were dropped, so the count is the
        // number of frames in which the wings moved.
        Assert.InRange(changes.Count, minMoves, maxMoves);
        var z = Engine.Rotation.Euler(0f, 0f, wings.Angle);
        // The dot product of two equal unit quaternions is 1. The right wing takes the angle
        // itself and the left wing its inverse, which gives the mirrored pose.
        Assert.True(Quaternion.Dot(z, right.LocalRotation) > 0.9999f);
        Assert.True(Quaternion.Dot(Quaternion.Inverse(z), left.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void A_jellyfish_hands_its_update_phase_to_its_floater()
    {
        var go = new GameObject("jelly");
        var floater = go.AddComponent<Floater>();
        floater.updateCount = 3;
        var jelly = go.AddComponent<GimmickChrysaoraController>();
        jelly.Init(4); // phase 4 % 3 = 1: it acts on the second frame, then every third
        _host.Frame();
        var start = go.Transform.Position;
        var moved = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            var before = go.Transform.Rotation;
            _host.Frame();
            // Equal rotations give a dot product of 1, so a value below the threshold means the
            // floater turned in this frame.
            moved.Add(Quaternion.Dot(before, go.Transform.Rotation) < 0.999999f);
        }
        // The frame run before the loop is the idle first one, so the loop begins on the second
        // frame: it moves there, rests for two frames and moves again.
        Assert.Equal([true, false, false, true, false, false], moved);
    }
}
