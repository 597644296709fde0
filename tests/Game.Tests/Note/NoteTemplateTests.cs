using Engine;
using Game.Authoring.Notes;
using static AssetLoadManager;

namespace Game.Tests.Notes;

/// <summary>The note catalog: a real template for every note and note-effect key, wired as the notes expect.</summary>
public sealed class NoteTemplateTests : IDisposable
{
    private readonly NoteFixture _f = new();

    public void Dispose() => _f.Dispose();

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
                    Assert.Equal(TagType.Types.HEAD, go.GetComponentInChildren<NoteReceiver>()!.m_targetTag);
                    break;
                default:
                    Assert.True(go.GetComponent<NoteEffect>()!.playTime > 0f);
                    break;
            }
            Assert.NotNull(go.GetComponentInChildren<NoteDisplayController>(includeInactive: true));
        }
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
        note.Initialize(NoteFixture.Record(holder, 7, NoteDefine.Kinds.ArrowLeft, offset: 0.5f));
        _f.Run(0.3);
        Assert.True(note.arrowRoot!.GameObject.ActiveSelf);
        Assert.Equal(90f, Rotation.ToEuler(note.arrowRoot.LocalRotation).Z, 1);
        _f.Run(0.6);
        Assert.Contains("exit 0 Bad", _f.Runner.Calls);

        var slash = NoteTemplates.Slash(vertical: true).Instantiate();
        Assert.NotNull(slash.GetComponent<NoteAttack>());
    }
}
