using BenchmarkDotNet.Attributes;
using Engine;
using Game.Authoring;
using Game.Authoring.Atlases;

namespace Bench;

/// <summary>String look-ups in the current language, a localisation sweep over a panel, and the build of one atlas.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LocaleBench
{
    private EngineContext _ctx = null!;
    private StringDatabaseObject _strings = null!;
    private GameObject _panel = null!;
    private int[] _ids = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        var table = MasterDataAuthoring.Shipped.Tables.OfType<StringTable>().Single();
        _strings = new StringDatabaseObject { stringTable = table };
        _strings.InitializeBeforeAwake();
        _strings.SetLanguage(LocalizationUtil.Language.Korean);
        _ids = table.list.Select(r => r.id).ToArray();
        _panel = new GameObject("Panel");
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("Label" + i);
            go.Transform.SetParent(_panel.Transform, false);
            var text = go.AddComponent<Engine.UI.Text>();
            go.AddComponent<LocalizationPlainText>().localizeTextList.Add(new LocalizationPlainText.Pair { label = text, stringId = (StringDatabase.IDs)_ids[i % _ids.Length] });
        }
        AtlasAuthoring.Labels("Korean");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StringDatabase.SetImpl(null);
        _ctx.Dispose();
    }

    /// <summary>Every row of the table once.</summary>
    [Benchmark]
    public int GetStringAllRows()
    {
        int length = 0;
        foreach (var id in _ids) length += StringDatabase.GetString(id).Length;
        return length;
    }

    /// <summary>A refresh of 100 labels under one panel.</summary>
    [Benchmark]
    public void SweepHundredLabels() => LocalizationUtil.DoUpdateUITextAll(_panel);

    /// <summary>The Korean pop-up atlas (five buttons in four states), drawn and packed.</summary>
    [Benchmark]
    public int BuildPopupAtlas() => AtlasAuthoring.Build("SpriteAtlasKoreanPopup").SpriteCount;
}
