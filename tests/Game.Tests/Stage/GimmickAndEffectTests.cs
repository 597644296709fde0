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

    private static T Build<T>(Func<T> make) where T : class
    {
        T? made = null;
        new Template("t", () => { made = make(); return ((Component)(object)made).GameObject; }).Instantiate();
        return made!;
    }

    private static void Notify(INotificationReceiver r, INotification n) => r.OnNotify(null!, n, null);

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
        Assert.All(animators, a => Assert.False(a.Enabled));
        Notify(receiver, new GimmickSharkMarker { animId = animId });
        Assert.Equal(visible, animators[group].Enabled);
        Assert.Equal(visible, animators[group].Transform.GetChild(0).GameObject.ActiveSelf);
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
        m1.SetFloat("_BlendPower", 0.9f);
        Notify(receiver, new GimmickBushMarker { animId = animId });
        Assert.Equal(from, m1.GetFloat("_BlendPower"), 4);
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
        Assert.Equal(new Vector3(0.01f), root1.GetChild(0).LocalScale);
        Notify(receiver, new GimmickFlowerMarker { animId = 1 });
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
        Assert.Equal(200f, mats[1]!.GetFloat("remap_power"));
        Notify(receiver, new GimmickChrysaoraMarker { animId = 1 });
        _host.RunSeconds(2.0);
        Notify(receiver, new GimmickChrysaoraMarker { animId = 2 });
        _host.RunSeconds(6.0);
        Assert.Equal(0f, mats[1]!.GetFloat("remap_power"), 3);
        Assert.Equal(0f, mats[2]!.GetFloat("remap_power"), 3);
        Assert.False(f1.GameObject.ActiveSelf);
        Assert.False(f2.GameObject.ActiveSelf);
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
        Assert.Null(receiver.Controllers[1].targetMaterial);
        _host.Frame();
        Assert.Equal(0.0001f, fruitA.LocalScale.X, 5);
        Notify(receiver, new GimmickFruitsMarker { animId = (int)GimmickFruitsController.AnimId.Scale });
        _host.RunSeconds(0.5);
        Assert.InRange(fruitB.LocalScale.X, 0.5f, 1.6f);
        _host.RunSeconds(1.0);
        Assert.Equal(2f, fruitB.LocalScale.X, 4);
        Notify(receiver, new GimmickFruitsMarker { animId = (int)GimmickFruitsController.AnimId.Start });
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
        Assert.True(emitting.GameObject.ActiveSelf && emitting.IsPlaying);
        Assert.False(stopped.GameObject.ActiveSelf);
        Assert.False(inactive.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_stage_ambient_light_is_applied_at_once_and_fog_follows_its_fields()
    {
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
        Assert.True(new PostProcessingColorFilterCommand(false, Color.Black).Execute(post));
        Assert.Equal(Color.White, ColorScaleFilter.Scale);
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
        Assert.Equal(2, all.AnimatorCount);
        all.animType = 3;
        _host.Frame();
        Assert.Equal(3, all.Transform.GetChild(0).GameObject.GetComponent<Animator>()!.GetInteger("Anim"));
        Assert.Equal(0, all.Transform.GetChild(2).GameObject.GetComponent<Animator>()!.GetInteger("Anim"));
    }
}
