/*
 * Checks the value types, stores and lookups behind the localised texture database. The first
 * class needs no engine: it covers the byte layout and ordering of ids, empty stores, and the
 * table of named pictures, which it reads by reflection. The second class creates an engine
 * context whose log goes to a string, because a failed lookup by id reports an error there.
 * Ordering links the two, since the lookup by id is a binary search that works only on ids sorted
 * by the comparison tested first.
 */
using Textures.Localize.Scripts;

namespace Game.Tests;

/// <summary>The localised texture database's value types.</summary>
public sealed class LocalizationTextureDatabaseTests
{
    [Fact]
    public void Ids_read_their_bytes_little_endian_and_order_field_by_field_as_signed()
    {
        var bytes = new byte[16];
        // The fields lie at a 0-3, b 4-5, c 6-7 and d 8-15, low byte first. Byte 8 gives d the
        // value 4, and 0x80 in byte 15 sets its sign bit, which makes long.MinValue + 4.
        bytes[0] = 0x01; bytes[4] = 0x02; bytes[6] = 0x03; bytes[8] = 0x04; bytes[15] = 0x80;
        var id = TextureId.FromBytes(bytes);
        Assert.Equal((1, (short)2, (short)3, long.MinValue + 4), (id.a, id.b, id.c, id.d));
        // Compared as unsigned, -1 would be the largest value of a and sort last; it must sort
        // first.
        Assert.True(new TextureId(-1, 0, 0, 0).CompareTo(new TextureId(0, 0, 0, 0)) < 0);
        // A larger b wins although c and d are smaller, so later fields count only when the
        // earlier ones are equal.
        Assert.True(new TextureId(0, 1, 0, 0).CompareTo(new TextureId(0, 0, 5, 5)) > 0);
        Assert.True(new TextureId(0, 0, 0, -5).CompareTo(new TextureId(0, 0, 0, 5)) < 0);
        Assert.Equal(0, id.CompareTo(id));
        Assert.NotEqual(TextureId.CreateRandom(), TextureId.CreateRandom());
    }

    [Fact]
    public void A_path_carries_group_and_file_name_and_new_stores_start_empty()
    {
        var path = new TexturePath(TexturePath.GroupType.Common, "thumb_forest");
        Assert.Equal(TexturePath.GroupType.Common, path.Group);
        Assert.Equal("thumb_forest", path.FileName);
        Assert.Equal(10, (int)TexturePath.GroupType.Max);
        // One slot for each language, with Max left out.
        Assert.Equal(6, new TextureReference().sprites.Length);
        Assert.All(new TextureReference().sprites, Assert.Null);
        // A new database holds empty arrays, not null, so a lookup on it misses without failing.
        var database = new TextureReferenceDatabase();
        Assert.Empty(database.m_Ids);
        Assert.Empty(database.m_Paths);
        Assert.Empty(database.m_References);
    }

    [Fact]
    public void The_database_names_170_pictures_by_group_with_distinct_ids()
    {
        // Every public static property counts as a picture, so adding any other public static
        // property to the class would break these counts.
        var properties = typeof(TextureDatabase).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        Assert.Equal(170, properties.Length);
        var ids = properties.Select(p => (TextureId)p.GetValue(null)!).ToList();
        Assert.Equal(170, ids.Distinct().Count());
        // The group is the part of the property name before the first underscore. The nine counts
        // below add up to 170.
        var counts = properties.GroupBy(p => p.Name[..p.Name.IndexOf('_')]).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int>
        {
            ["Common"] = 40,
            ["EnemyColor"] = 54,
            ["Fitness"] = 2,
            ["Gauntlet"] = 4,
            ["Option"] = 20,
            ["Popup"] = 11,
            ["Result"] = 8,
            ["StageSelect"] = 13,
            ["Tutorial"] = 18,
        }, counts);
        // Each accessor returns a constant: read again, every id is the same, and none is the empty id.
        Assert.Equal(ids, properties.Select(p => (TextureId)p.GetValue(null)!));
        // An id whose fields are all zero is the default value, so no picture may use it.
        Assert.DoesNotContain(default, ids);
        // Each prefix must also parse as a GroupType, which ties the property names to the
        // enumeration used in paths.
        Assert.True(properties.All(p => Enum.TryParse<TexturePath.GroupType>(p.Name[..p.Name.IndexOf('_')], out _)));
    }
}

/// <summary>The localised texture database's lookups.</summary>
public sealed class LocalizationTextureLookupTests : IDisposable
{
    private readonly Engine.EngineContext _ctx = new();
    private readonly StringWriter _log = new();

    public LocalizationTextureLookupTests()
    {
        // Sends the log into the string writer, so tests can read the error a miss leaves or prove
        // that there was none.
        _ctx.Log.Output = _log;
    }

    public void Dispose() => _ctx.Dispose();

    private static Engine.Rendering.Sprite Sprite(string name) => new(new Engine.Rendering.Texture2D(1, 1)) { Name = name };

    [Fact]
    public void A_reference_gives_each_languages_slot_and_a_new_one_gives_none()
    {
        var reference = new TextureReference();
        // Max is skipped because it marks the end of the enumeration and has no slot.
        foreach (var language in Enum.GetValues<LocalizationUtil.Language>().Where(l => l != LocalizationUtil.Language.Max))
            Assert.Null(reference.GetSprite(language));
        // The order must follow the Language enumeration, English first and Korean last, since the
        // language picks the slot.
        var sprites = new Engine.Rendering.Sprite?[] { Sprite("en"), Sprite("ja"), Sprite("zhs"), Sprite("zht"), Sprite("ru"), Sprite("ko") };
        reference.SetSprite(sprites);
        Assert.Equal("ko", reference.GetSprite(LocalizationUtil.Language.Korean)!.Name);
        Assert.Equal("en", reference.GetSprite(LocalizationUtil.Language.English)!.Name);
        // SetSprite keeps the caller's array itself, so a later change to that array shows through
        // the reference.
        Assert.Same(sprites, reference.sprites);
    }

    [Fact]
    public void Paths_match_by_group_and_exact_file_name_and_the_first_stored_match_wins()
    {
        TextureReference common = new(), popup = new(), second = new();
        // Paths and references are parallel arrays. Entries 1 and 2 hold equal paths, so the
        // search must stop at 1 and return popup, not second.
        var database = new TextureReferenceDatabase
        {
            m_Paths = [new(TexturePath.GroupType.Common, "btn_ok"), new(TexturePath.GroupType.Popup, "btn_ok"), new(TexturePath.GroupType.Popup, "btn_ok")],
            m_References = [common, popup, second],
        };
        Assert.True(new TexturePath(TexturePath.GroupType.Popup, "btn_ok").Check(new TexturePath(TexturePath.GroupType.Popup, "btn_ok")));
        Assert.False(new TexturePath(TexturePath.GroupType.Popup, "btn_ok").Check(new TexturePath(TexturePath.GroupType.Popup, "BTN_OK")));
        Assert.Same(common, database.GetReference(new TexturePath(TexturePath.GroupType.Common, "btn_ok")));
        Assert.Same(popup, database.GetReference(new TexturePath(TexturePath.GroupType.Popup, "btn_ok")));
        Assert.Null(database.GetReference(new TexturePath(TexturePath.GroupType.Result, "btn_ok")));
        // File names are matched with regard to case; a single different capital is a miss, which
        // gives null.
        Assert.Null(database.GetReference(new TexturePath(TexturePath.GroupType.Popup, "Btn_ok")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ids_are_found_by_a_binary_search_and_a_missing_one_gives_none_with_a_logged_error(bool logging)
    {
        _ctx.Log.Enabled = logging;
        // Order uses the ids' own comparison. The sort is a precondition: on unsorted ids the
        // binary search could miss one that is present.
        var ids = Enumerable.Range(0, 9).Select(_ => TextureId.CreateRandom()).Order().ToArray();
        var references = ids.Select(_ => new TextureReference()).ToArray();
        var database = new TextureReferenceDatabase { m_Ids = ids, m_Paths = new TexturePath[ids.Length], m_References = references };
        for (int i = 0; i < ids.Length; i++) Assert.Same(references[i], database.GetReference(ids[i]));
        // Lookups that succeed write nothing, whether logging is on or off.
        Assert.Equal("", _log.ToString());

        Assert.Null(database.GetReference(TextureId.CreateRandom()));
        // The empty database takes the same path as a missing id: null and no exception.
        Assert.Null(new TextureReferenceDatabase().GetReference(ids[0]));
        // Both misses have been made by now, so only the first line of the log is compared. With
        // logging off the result is still null, but nothing is written.
        if (logging) Assert.Equal("[error] 指定されたIdのテクスチャが見つかりませんでした。", _log.ToString().Split(Environment.NewLine)[0]);
        else Assert.Equal("", _log.ToString());
    }
}
