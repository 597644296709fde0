using Textures.Localize.Scripts;

namespace Game.Tests;

/// <summary>The localised texture database's value types.</summary>
public sealed class LocalizationTextureDatabaseTests
{
    [Fact]
    public void Ids_read_their_bytes_little_endian_and_order_field_by_field_as_signed()
    {
        var bytes = new byte[16];
        bytes[0] = 0x01; bytes[4] = 0x02; bytes[6] = 0x03; bytes[8] = 0x04; bytes[15] = 0x80;
        var id = TextureId.FromBytes(bytes);
        Assert.Equal((1, (short)2, (short)3, long.MinValue + 4), (id.a, id.b, id.c, id.d));
        Assert.True(new TextureId(-1, 0, 0, 0).CompareTo(new TextureId(0, 0, 0, 0)) < 0);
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
        Assert.Equal(6, new TextureReference().sprites.Length);
        Assert.All(new TextureReference().sprites, Assert.Null);
        var database = new TextureReferenceDatabase();
        Assert.Empty(database.m_Ids);
        Assert.Empty(database.m_Paths);
        Assert.Empty(database.m_References);
    }

    [Fact]
    public void The_database_names_170_pictures_by_group_with_distinct_ids()
    {
        var properties = typeof(TextureDatabase).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        Assert.Equal(170, properties.Length);
        var ids = properties.Select(p => (TextureId)p.GetValue(null)!).ToList();
        Assert.Equal(170, ids.Distinct().Count());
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
        Assert.DoesNotContain(default, ids);
        Assert.True(properties.All(p => Enum.TryParse<TexturePath.GroupType>(p.Name[..p.Name.IndexOf('_')], out _)));
    }
}
