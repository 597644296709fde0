/*
 * Checks the data side of the sound system: id ordering and byte layout, the sorted lookup tables
 * of a sound bank, path matching, clip loading and the volume curve. The tests build small banks
 * from named clips, so the clip name that comes back shows which entry a lookup found. A bank has
 * to run InitControlData before lookups; AddControlData then merges another bank into the same
 * tables, and a second InitControlData drops what was merged.
 */
using Engine;
using Engine.Audio;
using quelm.Sound;

namespace Game.Tests.Sound;

public sealed class SoundBankTests : IDisposable
{
    private readonly EngineContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    private static SoundPath P(string file) => new(SoundPath.SoundType.SE, SoundPath.GroupType.Common, file);

    private static SoundReference R(string name) => new(AudioClip.Create(name, new float[8], 1, 48000));

    /// <summary>
    /// Projects the three parallel arrays from one list, so index i is the same sound in all of
    /// them. The given order is kept, which lets a test hand over an unsorted bank.
    /// </summary>
    private static SoundReferenceDatabase Bank(string name, params (SoundId Id, string File)[] sounds) =>
        new(name, sounds.Select(s => s.Id).ToArray(), sounds.Select(s => P(s.File)).ToArray(), sounds.Select(s => R(s.File)).ToArray());

    /// <summary>
    /// In each row the first id is the smaller. The -5 row would reverse if compared unsigned, and
    /// its 9s show that later fields don't count once a differs. In the last row the difference of
    /// the d values, cut down to an int, would be 1 and give the wrong sign.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 2, 0, 0, 0)]
    [InlineData(-5, 9, 9, 9, 1, 0, 0, 0)]
    [InlineData(1, -1, 0, 0, 1, 1, 0, 0)]
    [InlineData(1, 2, 3, 0, 1, 2, 4, 0)]
    [InlineData(1, 2, 3, long.MinValue, 1, 2, 3, -1)]
    public void Ids_order_by_a_then_b_then_c_then_d_as_signed_values(int a1, short b1, short c1, long d1, int a2, short b2, short c2, long d2)
    {
        var x = new SoundId(a1, b1, c1, d1);
        var y = new SoundId(a2, b2, c2, d2);
        Assert.True(x.CompareTo(y) < 0);
        Assert.True(y.CompareTo(x) > 0);
        Assert.Equal(0, x.CompareTo(new SoundId(a1, b1, c1, d1)));
    }

    [Fact]
    public void Random_ids_read_the_guid_bytes_little_endian_in_field_order()
    {
        // The bytes are 1 to 16, so each one shows where it landed: a takes 01 02 03 04 and reads
        // 0x04030201, b takes 05 06, c takes 07 08 and d the last eight.
        var bytes = new byte[16];
        for (int i = 0; i < 16; i++) bytes[i] = (byte)(i + 1);
        var id = SoundId.FromBytes(bytes);
        Assert.Equal(0x04030201, id.a);
        Assert.Equal((short)0x0605, id.b);
        Assert.Equal((short)0x0807, id.c);
        Assert.Equal(0x100F0E0D0C0B0A09L, id.d);
        Assert.NotEqual(SoundId.CreateRandom(), SoundId.CreateRandom());
    }

    [Fact]
    public void A_bank_stored_out_of_order_is_sorted_when_loaded_and_finds_every_sound_by_id()
    {
        // Two ids share a = 4 and differ in d, so -1 puts "four_b" ahead of "four" after sorting.
        var bank = Bank("base", (new SoundId(9, 0, 0, 0), "nine"), (new SoundId(-3, 0, 0, 0), "minus"), (new SoundId(4, 0, 0, 0), "four"), (new SoundId(4, 0, 0, -1), "four_b"));
        bank.InitControlData();
        Assert.Equal(new[] { "minus", "four_b", "four", "nine" }, bank.ControlPaths.Select(p => p.FileName));
        foreach (var (id, file) in new[] { (new SoundId(9, 0, 0, 0), "nine"), (new SoundId(-3, 0, 0, 0), "minus"), (new SoundId(4, 0, 0, -1), "four_b") })
            Assert.Equal(file, bank.GetReference(id)!.Clip!.Name);
        // 5 lies between stored ids, so this is a miss inside the sorted range, not past its end.
        Assert.Null(bank.GetReference(new SoundId(5, 0, 0, 0)));
    }

    [Fact]
    public void Merging_keeps_ids_paired_with_their_paths_and_clips_and_the_same_bank_twice_adds_it_once()
    {
        // The extra ids fall before, between and among the base ids and are themselves unsorted;
        // the merged order is 0, 1, 5, 6, 7, 8, 9.
        var b = Bank("base", (new SoundId(1, 0, 0, 0), "b1"), (new SoundId(5, 0, 0, 0), "b5"), (new SoundId(7, 0, 0, 0), "b7"), (new SoundId(9, 0, 0, 0), "b9"));
        var extra = Bank("extra", (new SoundId(6, 0, 0, 0), "e6"), (new SoundId(0, 0, 0, 0), "e0"), (new SoundId(8, 0, 0, 0), "e8"));
        b.InitControlData();
        b.AddControlData(extra);
        Assert.Equal(7, b.ControlCount);
        Assert.Equal(b.ControlIds.OrderBy(x => x).ToArray(), b.ControlIds.ToArray());
        for (int i = 0; i < b.ControlCount; i++)
        {
            Assert.Equal(b.ControlPaths[i].FileName, b.ControlReferences[i].Clip!.Name);
            Assert.Same(b.ControlReferences[i], b.GetReference(b.ControlIds[i]));
        }

        b.AddControlData(extra);
        Assert.Equal(7, b.ControlCount);
        Assert.Equal("e6", b.GetReference(P("e6"))!.Clip!.Name);

        b.InitControlData();
        Assert.Equal(4, b.ControlCount);
        Assert.Null(b.GetReference(new SoundId(6, 0, 0, 0)));
    }

    [Fact]
    public void Paths_match_on_type_group_and_exact_file_name()
    {
        var bank = Bank("base", (new SoundId(1, 0, 0, 0), "se_keep_spinning_tornado.wav"));
        bank.InitControlData();
        Assert.NotNull(bank.GetReference(P("se_keep_spinning_tornado.wav")));
        Assert.Null(bank.GetReference(P("se_keep_spinning_Tornado.wav")));
        Assert.Null(bank.GetReference(new SoundPath(SoundPath.SoundType.SE, SoundPath.GroupType.Forest, "se_keep_spinning_tornado.wav")));
        Assert.Null(bank.GetReference(new SoundPath(SoundPath.SoundType.BGM, SoundPath.GroupType.Common, "se_keep_spinning_tornado.wav")));
    }

    [Fact]
    public void Loaded_state_follows_the_clips_and_an_empty_bank_is_loaded()
    {
        Assert.True(new SoundReferenceDatabase().IsLoadedClip());
        // The samples come from the delegate, so the clip has none until a load is asked for, and
        // the test must wait for that load before checking the bank.
        var deferred = new SoundReference(AudioClip.CreateDeferred("d", () => new PcmData(new float[16], 1, 48000)));
        var bank = new SoundReferenceDatabase("b", new[] { new SoundId(1, 0, 0, 0) }, new[] { P("d") }, new[] { deferred });
        Assert.False(bank.IsLoadedClip());
        bank.LoadClip();
        Assert.True(deferred.Clip!.WaitForLoad(5000));
        Assert.True(bank.IsLoadedClip());
        bank.UnloadClip();
        Assert.False(bank.IsLoadedClip());
    }

    /// <summary>
    /// Half volume is 20·log10(0.5) = -6.0206 dB. 0.0001 gives exactly the -80 floor, which also
    /// stands in for zero and negatives, where the logarithm has no usable value; 2 is held at 0
    /// dB.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(-1f, -80f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.0001f, -80f)]
    public void Volumes_map_to_decibels(float volume, float decibels)
    {
        Assert.Equal(decibels, SoundUtility.CalculateDecibel(volume), 3);
    }
}
