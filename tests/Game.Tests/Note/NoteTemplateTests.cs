/*
 * Builds notes, effects and the lane holder from the authoring templates and checks both their
 * wiring and how they behave once time runs. Recipe looks a key up in the catalog and gives a
 * template, which a test instantiates; notes that must fly are then initialized with a record from
 * NoteFixture. Time advances through _f, so a state that depends on frames has to be read after a
 * run. xUnit makes a new instance of the class for each test case, which gives each its own
 * fixture.
 */
using Engine;
using Game.Authoring.Notes;
using static AssetLoadManager;

namespace Game.Tests.Notes;

/// <summary>The note catalog: a real template for every note and note-effect key, wired as the notes expect.</summary>
public sealed class NoteTemplateTests : IDisposable
{
    private readonly NoteFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The groups the catalog has to cover. An asset of another group is skipped, and a group added
    /// here falls into the effect branch of the switch below unless it gets a case.
    /// </summary>
    private static readonly GroupType[] NoteGroups =
    [
        GroupType.NoteNormal, GroupType.NoteVertical, GroupType.NoteHorizontal, GroupType.NoteGuard, GroupType.NoteHard,
        GroupType.NoteEffectSmall, GroupType.NoteEffectLarge, GroupType.NoteEffectSpecial, GroupType.NoteEffectGuardMiss,
        GroupType.NoteEffectHardGreat, GroupType.NoteEffectHardMiss,
    ];

    [Fact]
    public void Every_note_key_has_a_template_of_its_kind()
    {
        var catalog = NoteTemplates.BuildCatalog();
        int count = 0;
        // Starts at 1 and stops before Max, so neither the value 0 nor the end marker is looked
        // up.
        for (int value = 1; value < (int)AssetName.Max; value++)
        {
            var name = (AssetName)value;
            var group = Game.Authoring.Assets.RegistryAssets.GroupOf(name);
            if (Array.IndexOf(NoteGroups, group) < 0) continue;
            count++;
            Assert.True(catalog.TryGetRecipe(KeyOf(name), out var recipe), KeyOf(name));
            var go = ((Template)recipe.Work(default)!).Instantiate();
            switch (group)
            {
                case GroupType.NoteNormal:
                    var item = go.GetComponent<NoteItem>()!;
                    // NoteHard is found by a lookup for NoteItem as well, so the exact type is
                    // checked to tell a normal note from a hard one.
                    Assert.IsNotType<NoteHard>(item);
                    Assert.NotNull(item.arrowRoot);
                    Assert.NotNull(go.GetComponentInChildren<NoteReceiver>());
                    break;
                case GroupType.NoteHard:
                    Assert.NotNull(go.GetComponent<NoteHard>());
                    Assert.NotNull(go.GetComponentInChildren<NoteReceiver>());
                    break;
                case GroupType.NoteGuard:
                    Assert.NotNull(go.GetComponent<NoteGuard>());
                    Assert.NotNull(go.GetComponentInChildren<NoteGuardReceiver>());
                    break;
                case GroupType.NoteVertical:
                case GroupType.NoteHorizontal:
                    Assert.NotNull(go.GetComponent<NoteObstacle>());
                    Assert.NotNull(go.GetComponentInChildren<BoxCollider>());
                    // Bars are met with the head and not with a fist, so their receiver has to
                    // target the HEAD tag.
                    Assert.Equal(TagType.Types.HEAD, go.GetComponentInChildren<NoteReceiver>()!.m_targetTag);
                    break;
                default:
                    Assert.True(go.GetComponent<NoteEffect>()!.playTime > 0f);
                    break;
            }
            Assert.NotNull(go.GetComponentInChildren<NoteDisplayController>(includeInactive: true));
        }
        // Guards the filter above: if GroupOf stopped matching, the loop would skip its checks and
        // still pass. Adding or removing a note asset means changing this number.
        Assert.Equal(41, count);
    }

    [Fact]
    public void Holder_template_lays_out_the_grid_and_a_note_from_the_catalog_flies_its_lane()
    {
        var holder = NoteTemplates.Holder().Instantiate().GetComponent<NoteHolder>()!;
        holder.Init(2f);
        holder.SetLineHeight(1.2f);
        Assert.Equal(15, holder.m_noteLanes.Count);
        Assert.True(holder.GetAfterOffset(7) > 0f);
        var note = NoteTemplates.PunchNote("NoteTest", new Engine.Color(1f, 1f, 1f)).GetComponent<NoteItem>()!;
        // Lane 7 is the middle one of the 15, which are numbered 0 to 14.
        note.Initialize(NoteFixture.Record(holder, 7, NoteDefine.Kinds.ArrowLeft, offset: 0.5f));
        _f.Run(0.3);
        Assert.True(note.arrowRoot!.GameObject.ActiveSelf);
        Assert.Equal(90f, Rotation.ToEuler(note.arrowRoot.LocalRotation).Z, 1);
        // Nothing strikes the note, so after 0.9 in total it has to have reported a miss.
        _f.Run(0.6);
        Assert.Contains("exit 0 Bad", _f.Runner.Calls);

        var slash = NoteTemplates.Slash(vertical: true).Instantiate();
        Assert.NotNull(slash.GetComponent<NoteAttack>());
    }

    /// <summary>
    /// Pairs each renderer with the mesh of the filter beside it, or null without one. Inactive
    /// children are included, and copies are compared by index, so the order of the parts matters.
    /// </summary>
    private static (Engine.Rendering.Mesh? Mesh, Engine.Rendering.MeshRenderer Renderer)[] Parts(GameObject go) =>
        go.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true).Select(r => (r.GetComponent<Engine.Rendering.MeshFilter>()?.Mesh, r)).ToArray();

    [Theory]
    [InlineData("NoteFireNormal", "NoteWaterNormal")]
    [InlineData("NoteFireVertical", "NoteWaterVertical")]
    [InlineData("NoteFireEffectSmall", "NoteWaterEffectSmall")]
    public void Copies_share_their_meshes_and_materials_yet_each_design_and_each_recoloured_copy_keeps_its_own_colour(string key, string otherDesign)
    {
        var a = Parts(Recipe(key).Instantiate());
        var b = Parts(Recipe(key).Instantiate());
        var other = Parts(Recipe(otherDesign).Instantiate());
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.NotNull(a[i].Mesh);
            // Sameness is by reference: two copies must hold one mesh object and one material
            // object, and another design must reuse the mesh while its colours may differ.
            Assert.Same(a[i].Mesh, b[i].Mesh);
            Assert.Same(a[i].Renderer.SharedMaterial, b[i].Renderer.SharedMaterial);
            Assert.Same(a[i].Mesh, other[i].Mesh);
        }
        // The design tints its accents (or the effect's flash) with a material of its own.
        Assert.Contains(Enumerable.Range(0, a.Length), i => a[i].Renderer.SharedMaterial!.Color != other[i].Renderer.SharedMaterial!.Color);

        // A copy that recolours its renderer gets a material of its own; the other copies keep theirs.
        var held = b[0].Renderer.SharedMaterial!.Color;
        // Access through Material splits this renderer off from the shared one, and SharedMaterial
        // then returns the split copy. This comes last because a[0] no longer matches b[0]
        // afterwards.
        a[0].Renderer.Material.Color = new Engine.Color(1f, 0f, 0f);
        Assert.Equal(new Engine.Color(1f, 0f, 0f), a[0].Renderer.SharedMaterial!.Color);
        Assert.Equal(held, b[0].Renderer.SharedMaterial!.Color);
        Assert.Same(a[0].Mesh, b[0].Mesh);
    }

    [Fact]
    public void A_pooled_effect_bursts_all_its_sparks()
    {
        var go = Recipe("NoteFireEffectLarge").Instantiate();
        var ps = go.GetComponent<ParticleSystem>()!;
        int sparks = ps.Bursts.Sum(burst => burst.Count);
        // Switching off and on stands for a trip through the pool. The count must then equal the
        // sum of the bursts: a lower one means that a burst was lost, a higher one that sparks
        // were emitted twice.
        go.SetActive(false);
        go.SetActive(true);
        _f.Run(0.05);
        Assert.Equal(sparks, ps.ParticleCount);
    }

    /// <summary>
    /// Calls BuildCatalog on every use, so the copies compared in the sharing test come from
    /// separate calls, and sharing has to hold across them. An unknown key throws with its name.
    /// </summary>
    private static Template Recipe(string key) => NoteTemplates.BuildCatalog().TryGetRecipe(key, out var r) ? (Template)r.Work(default)! : throw new KeyNotFoundException(key);

    /// <summary>The world point of a part's local point.</summary>
    private static System.Numerics.Vector3 At(Transform t, System.Numerics.Vector3 local) => t.TransformPoint(local);

    /// <summary>
    /// Key, kind and the direction the tip must point in, as x and y. The hard note has 0, 0
    /// because its core has no direction to check.
    /// </summary>
    public static TheoryData<string, NoteDefine.Kinds, float, float> Faces() => new()
    {
        // The arrow mark points down unturned: its tip is at local (0, -0.1).
        { "NoteFireNormal", NoteDefine.Kinds.ArrowLeft, -1f, 0f },
        { "NoteWaterNormal", NoteDefine.Kinds.ArrowRight, 1f, 0f },
        { "NoteWindNormal", NoteDefine.Kinds.ArrowUp, 0f, 1f },
        { "NoteCakeNormal", NoteDefine.Kinds.ArrowDown, 0f, -1f },
        { "NoteHard", NoteDefine.Kinds.Hard, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void The_arrow_mark_and_the_hard_core_face_the_player_all_along_the_flight(string key, NoteDefine.Kinds kind, float tipX, float tipY)
    {
        var holder = NoteTemplates.Holder().Instantiate().GetComponent<NoteHolder>()!;
        holder.Init(2f);
        holder.SetLineHeight(1.25f);
        var eye = new System.Numerics.Vector3(0f, 1.5f, 0f);
        // The first, middle and last lane, so that both outer edges of the grid are covered, where
        // the line to the eye is most oblique.
        foreach (int lane in new[] { 0, 7, 14 })
        {
            var go = Recipe(key).Instantiate();
            var note = go.GetComponent<NoteItem>()!;
            note.Initialize(NoteFixture.Record(holder, lane, kind, offset: 2f));
            // Parts are found by name, so renaming Core or Mark in the templates makes First throw
            // here.
            var mark = kind == NoteDefine.Kinds.Hard
                ? go.GetComponentsInChildren<Transform>().First(t => t.Name == "Core")
                : note.arrowRoot!.GetComponentsInChildren<Transform>(includeInactive: true).First(t => t.Name == "Mark");
            // Nine samples 0.2 apart end at 1.8, short of the offset of 2 given to the record, so
            // the note is still on its way at the last one.
            for (int i = 0; i < 9; i++)
            {
                _f.Run(0.2);
                var centre = go.Transform.Position;
                var toEye = System.Numerics.Vector3.Normalize(eye - centre);
                // The mark sits in front of the body, on the player's side, and is shown.
                Assert.True(mark.GameObject.ActiveInHierarchy, $"{key} lane {lane} at {i}: mark hidden");
                // The dot product with the unit vector to the eye gives how far the mark lies from
                // the centre towards the player; a negative value would put it behind the body.
                float ahead = System.Numerics.Vector3.Dot(mark.Position - centre, toEye);
                Assert.True(ahead > 0.05f, $"{key} lane {lane} at {i}: the mark is {ahead:0.000} m towards the player");
                if (tipX == 0f && tipY == 0f) continue;
                // The arrow's tip points the kind's way as the player sees it (x right, y up).
                var tip = At(mark, new System.Numerics.Vector3(0f, -0.1f, 0f)) - At(mark, System.Numerics.Vector3.Zero);
                // For an unscaled mark the tip vector is 0.1 long, so 0.07 accepts a turn of up to
                // about 45 degrees from the wanted direction. ArrowLeft with a tip of (-0.1, 0)
                // gives 0.1.
                Assert.True(tip.X * tipX + tip.Y * tipY > 0.07f, $"{key} lane {lane} at {i}: tip {tip}");
            }
            Engine.EngineObject.Destroy(go);
        }
    }
    [Fact]
    public void A_hit_effects_flash_ring_swells_after_each_play_then_hides_and_a_pause_holds_it()
    {
        var go = NoteTemplates.BuildNote(KeyOf(AssetName.NoteWindEffectLarge))!;
        var swell = go.GetComponentInChildren<FlashRing>()!;
        var ring = swell.ring!;
        var display = go.GetComponent<NoteDisplayController>()!;
        // Taken before the first frame, while the ring still has its authored size. Scale then
        // gives the current size as a fraction of it.
        float full = swell.Transform.LocalScale.X;
        float Scale() => swell.Transform.LocalScale.X / full;

        // Played twice over: the second play starts the swell again from half the ring's size.
        for (int play = 0; play < 2; play++)
        {
            if (play == 1)
            {
                // The first play starts with the instantiation; the second needs a hide, a frame
                // in which the ring goes dark, and a show.
                display.OnHide();
                _f.Host.Frame();
                Assert.False(ring.Enabled);
                display.OnShow();
            }
            _f.Host.Frame();
            Assert.True(ring.Enabled);
            float early = Scale();
            // One frame into the swell the ring is just above half size. A second play that
            // carried on from the old size would fall outside this range.
            Assert.InRange(early, 0.5f, 0.8f);
            _f.Host.RunSeconds(0.1);
            Assert.True(ring.Enabled);
            Assert.True(Scale() > early, $"{Scale()} after {early}");

            // Paused, the ring stands still where it is.
            Time.TimeScale = 0f;
            float held = Scale();
            _f.Host.RunSeconds(0.5);
            Assert.True(ring.Enabled);
            Assert.Equal(held, Scale(), 4);
            Time.TimeScale = 1f;

            // The frame and the 0.1 before the pause already count, so another full swell.time is
            // sure to pass the end. Time has to flow again first, or the ring would stay shown.
            _f.Host.RunSeconds(swell.time);
            Assert.False(ring.Enabled);
        }
    }
}
