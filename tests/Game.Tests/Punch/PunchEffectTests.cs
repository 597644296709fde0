/*
 * Tests punch effects from the command down to the renderers. PunchEffectCommand turns a play
 * type, effect type and index into one call on IPunchEffectAction, which EffectProbe records.
 * PunchEffectController shows one effect of a set, and PunchController, built by the Fist helper,
 * holds a normal, a combo and an optional special set. Commands put on the CommandManager reach
 * the fist when the host steps a frame, so tests that use it run frames before looking at the
 * result.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using global::Module;

namespace Game.Tests.Player;

public sealed class PunchEffectTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public PunchEffectTests()
    {
        _host = new HeadlessHost(_ctx);
        // Tests queue their commands through CommandManager.Instance, so the manager has to exist
        // before any of them starts.
        new GameObject("CommandManager").AddComponent<CommandManager>();
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Writes each call down as text with its argument, so comparing the whole list also reveals an
    /// extra call or a wrong index.
    /// </summary>
    private sealed class EffectProbe : IPunchEffectAction
    {
        public readonly List<string> Calls = new();
        public void OnPlayNormalEffect(int index) => Calls.Add("PlayNormal " + index);
        public void OnStopNormalEffect() => Calls.Add("StopNormal");
        public void OnPlayComboEffect(ComboLevelUtility.Level level) => Calls.Add("PlayCombo " + level);
        public void OnStopComboEffect() => Calls.Add("StopCombo");
        public void OnPlaySpecialEffect(int index) => Calls.Add("PlaySpecial " + index);
        public void OnStopSpecialEffect() => Calls.Add("StopSpecial");
    }

    /// <summary>
    /// The combo index counts from zero while the level names count from one, so 0 becomes Level_1
    /// and 4 becomes Level_5. A stop ignores the index. An undefined play or effect type calls
    /// nothing, yet Execute still returns true.
    /// </summary>
    [Theory]
    [InlineData(PunchEffectCommand.PlayType.Play, PunchEffectCommand.EffectType.Normal, 0, "PlayNormal 0")]
    [InlineData(PunchEffectCommand.PlayType.Stop, PunchEffectCommand.EffectType.Normal, 3, "StopNormal")]
    [InlineData(PunchEffectCommand.PlayType.Play, PunchEffectCommand.EffectType.Combo, 0, "PlayCombo Level_1")]
    [InlineData(PunchEffectCommand.PlayType.Play, PunchEffectCommand.EffectType.Combo, 4, "PlayCombo Level_5")]
    [InlineData(PunchEffectCommand.PlayType.Stop, PunchEffectCommand.EffectType.Combo, 0, "StopCombo")]
    [InlineData(PunchEffectCommand.PlayType.Play, PunchEffectCommand.EffectType.Special, 2, "PlaySpecial 2")]
    [InlineData(PunchEffectCommand.PlayType.Stop, PunchEffectCommand.EffectType.Special, 0, "StopSpecial")]
    [InlineData((PunchEffectCommand.PlayType)7, PunchEffectCommand.EffectType.Normal, 0, null)]
    [InlineData(PunchEffectCommand.PlayType.Play, (PunchEffectCommand.EffectType)7, 0, null)]
    public void Effect_command_dispatch(PunchEffectCommand.PlayType play, PunchEffectCommand.EffectType effect, int index, string? call)
    {
        var probe = new EffectProbe();
        Assert.True(new PunchEffectCommand(play, effect, index).Execute(probe));
        Assert.Equal(call is null ? Array.Empty<string>() : new[] { call }, probe.Calls);
    }

    [Fact]
    public void Foreign_payload_calls_nothing()
    {
        var probe = new EffectProbe();
        // Plain Command.Data is not the payload these commands expect, so Execute returns false,
        // unlike the unknown enum values above, which return true.
        Assert.False(new PunchEffectCommand(new Command.Data()).Execute(probe));
        Assert.False(new CreatePunchCommand(new Command.Data()).Execute(probe));
        Assert.Empty(probe.Calls);
    }

    /// <summary>A set of three effects, each a mesh renderer under the effect object.</summary>
    private static PunchEffectController Set(Transform parent, out MeshRenderer[] renderers, bool awakeActive = true)
    {
        var go = new GameObject("Set");
        go.Transform.SetParent(parent, false);
        var set = go.AddComponent<PunchEffectController>();
        // Set before any frame has run, so the controller finds it when it starts up.
        set.isAwakeRendererActive = awakeActive;
        renderers = new MeshRenderer[3];
        var effects = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var e = new GameObject("Effect" + i);
            e.Transform.SetParent(go.Transform, false);
            // The renderer sits one level below the effect object, so the controller must search
            // the children and not just the object it was given.
            var mesh = new GameObject("Mesh");
            mesh.Transform.SetParent(e.Transform, false);
            mesh.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box();
            renderers[i] = mesh.AddComponent<MeshRenderer>();
            effects[i] = e;
        }
        set.effects = effects;
        return set;
    }

    /// <summary>
    /// Valid indexes for the three effects are 0 to 2. Both -1 and 3 must leave every renderer
    /// hidden and must not throw.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(-1, new[] { false, false, false })]
    [InlineData(3, new[] { false, false, false })]
    public void Play_shows_only_the_chosen_effect(int index, bool[] shown)
    {
        var set = Set(new GameObject("Root").Transform, out var renderers);
        _host.Frame();
        set.Play(index);
        Assert.Equal(shown, renderers.Select(r => r.Enabled).ToArray());
        set.Stop();
        Assert.All(renderers, r => Assert.False(r.Enabled));
    }

    /// <summary>
    /// Builds a fist with its hand, both effect sets and the root assigned before the single frame
    /// that starts it; after that frame the caller gets the renderers to inspect. The combo set is
    /// made with awakeActive false, so it begins hidden.
    /// </summary>
    private (PunchController Fist, MeshRenderer[] Normal, MeshRenderer[] Combo) Fist(HandData hand)
    {
        var go = new GameObject("Fist");
        go.AddComponent<HandGuesser>().m_Hand = hand;
        var fist = go.AddComponent<PunchController>();
        fist.punchNormalEffect = Set(go.Transform, out var normal);
        fist.punchComboEffect = Set(go.Transform, out var combo, awakeActive: false);
        fist.punchEffectRoot = go.Transform;
        _host.Frame();
        return (fist, normal, combo);
    }

    [Fact]
    public void Combo_level_plays_once_per_level_and_stop_forgets_it()
    {
        var (fist, _, combo) = Fist(HandData.Right);
        Assert.All(combo, r => Assert.False(r.Enabled)); // hidden at start
        CommandManager.Instance!.AddCommand(new PunchEffectCommand(PunchEffectCommand.PlayType.Play, PunchEffectCommand.EffectType.Combo, 1));
        // The command waits in the manager until this frame. Its index 1 becomes Level_2, which in
        // turn shows the renderer at index 1.
        _host.Frame();
        Assert.Equal(ComboLevelUtility.Level.Level_2, fist.ComboLevel);
        Assert.True(combo[1].Enabled);
        combo[1].Enabled = false; // a replay of the same level would show it again
        fist.OnPlayComboEffect(ComboLevelUtility.Level.Level_2);
        Assert.False(combo[1].Enabled);
        // Stopping resets the remembered level to none. Without that, the next Level_2 would count
        // as a repeat and stay hidden.
        fist.OnStopComboEffect();
        Assert.Equal(ComboLevelUtility.Level.none, fist.ComboLevel);
        fist.OnPlayComboEffect(ComboLevelUtility.Level.Level_2);
        Assert.True(combo[1].Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Special_set_is_made_under_the_root_mirrored_on_the_left_and_deleted(bool left)
    {
        var (fist, _, _) = Fist(left ? HandData.Left : HandData.Right);
        fist.OnPlaySpecialEffect(0); // no special set yet: nothing
        // The factory gives the root an offset of (1, 2, 3) so that the later check for a zero
        // local position proves the fist resets it; a root made at the origin would pass either
        // way.
        var template = new Template("Special", () =>
        {
            var root = new GameObject("Special");
            var set = root.AddComponent<PunchEffectController>();
            var e = new GameObject("Effect");
            e.Transform.SetParent(root.Transform, false);
            e.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box();
            e.AddComponent<MeshRenderer>();
            set.effects = [e];
            root.Transform.LocalPosition = new System.Numerics.Vector3(1f, 2f, 3f);
            return root;
        });
        CommandManager.Instance!.AddCommand(new CreatePunchCommand(template));
        _host.Run(2);
        var special = fist.SpecialEffect!;
        // The new set hangs under punchEffectRoot, which the helper pointed at the fist's own
        // transform.
        Assert.Same(fist.Transform, special.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, special.Transform.LocalPosition);
        Assert.Equal(left, special.IsFlipMesh);
        var mesh = special.GetComponentInChildren<MeshRenderer>()!;
        // The left hand is mirrored by a Y scale of -1 on the mesh's own transform; the right hand
        // keeps 1.
        Assert.Equal(left ? -1f : 1f, mesh.Transform.LocalScale.Y);
        fist.OnPlaySpecialEffect(0);
        Assert.True(mesh.Enabled);
        CommandManager.Instance!.AddCommand(new DeletePunchCommand());
        _host.Run(2);
        Assert.Null(fist.SpecialEffect);
        // Deleting must destroy the object as well as clear the property, so the reference saved
        // earlier is used to ask whether it is still alive.
        Assert.False(Engine.EngineObject.IsAlive(special));
    }
}
