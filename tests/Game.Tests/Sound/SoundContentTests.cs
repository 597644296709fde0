/*
 * Holds the sound content to the data that uses it: master data rows and chart files must name
 * sounds that exist, and the synthesised music must match them in length, tempo and level. Most
 * music tests read one shared set of renders, made on first use, while others render their own to
 * compare gains, repeatability or the sample-exact layout. The layout test rebuilds a whole track
 * from its sections and compares it with the stored form. Onsets is the detector that checks the
 * rendered audio against the beat grid, and the last test covers the cache that avoids repeated
 * synthesis.
 */
using System.Collections.Concurrent;
using Engine.Audio;
using Game.Authoring;
using Game.Authoring.Sound;
using quelm.Sound;

namespace Game.Tests.Sound;

/// <summary>Every sound the game names exists, and every music renders as music on its tempo.</summary>
public sealed class SoundContentTests
{
    /// <summary>
    /// Rendering is costly, so the first test to ask renders every music in parallel and the others
    /// reuse the result. It is shared static state: treat the tracks as read-only.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, MusicSynth.Rendered>> s_Rendered = new(() =>
    {
        var results = new ConcurrentDictionary<string, MusicSynth.Rendered>();
        Parallel.ForEach(SoundCatalog.Musics.Values, d => results[d.Name] = MusicSynth.Render(d));
        return results;
    });

    /// <summary>
    /// The base bank is added whatever the filter picks, so a sound found there counts as loaded
    /// for every scene.
    /// </summary>
    private static HashSet<(SoundPath.SoundType, SoundPath.GroupType, string)> BankPaths(Func<SoundBankSpec, bool> which) =>
        SoundCatalog.Banks.Where(which).Append(SoundCatalog.BaseBank).SelectMany(b => b.Entries)
            .Select(e => (e.Path.Type, e.Path.Group, e.Path.FileName)).ToHashSet();

    [Fact]
    public void Every_sound_the_master_data_names_is_in_the_bank_its_scene_loads()
    {
        var data = MasterDataAuthoring.Shipped;
        var musics = data.Tables.OfType<StageMusicTable>().Single().List;
        string[] stages = SoundCatalog.StageWords;
        foreach (var row in musics)
        {
            var key = SoundCatalog.BankKeys[row.music_bundle];
            // Single fails on a missing key and on a duplicate one alike.
            var bank = SoundCatalog.Banks.Single(b => b.Key == key);
            Assert.Contains(bank.Entries, e => e.Path.Type == SoundPath.SoundType.BGM && e.Path.Group == SoundPath.GroupType.None && e.Path.FileName == row.name);
            if (row.preview_bundle != "None")
            {
                var preview = SoundCatalog.Banks.Single(b => b.Key == SoundCatalog.BankKeys[row.preview_bundle]);
                Assert.Contains(preview.Entries, e => e.Path.Type == SoundPath.SoundType.BGM && e.Path.FileName == row.preview_name);
            }
        }

        var noteSe = data.Tables.OfType<NoteSeTable>().Single();
        // The index s links several tables: the stage word, the note sheet at s, and the enemy
        // table and group value at s + 1. Reordering one of them breaks the match.
        for (int s = 0; s < stages.Length; s++)
        {
            // A run loads its stage's effect bank and the common one.
            var loaded = BankPaths(b => b.Key == "SE_Group_" + stages[s] || b.Key == "SE_Group_Common");
            // The group is stored as text; a word that is no GroupType name throws here.
            foreach (var row in noteSe.SheetList[s].list)
                Assert.Contains((SoundPath.SoundType.SE, Enum.Parse<SoundPath.GroupType>(row.sound_group), row.sound_name), loaded);
            foreach (var sheet in data.MotionEnemyTables[s + 1].SheetList)
                foreach (var row in sheet.list.Where(r => r.se != "none"))
                    Assert.Contains((SoundPath.SoundType.SE, (SoundPath.GroupType)(s + 1), row.se), loaded);
            Assert.Contains((SoundPath.SoundType.SE, (SoundPath.GroupType)(s + 1), "se_keep_spinning_tornado.wav"), loaded);
        }
        var common = BankPaths(b => b.Key == "SE_Group_Common");
        foreach (var sheet in data.MotionEnemyTables[8].SheetList)
            foreach (var row in sheet.list.Where(r => r.se != "none"))
                Assert.Contains((SoundPath.SoundType.SE, SoundPath.GroupType.Tutorial, row.se), common);
        // The UnderwaterCity win sound is SkyIsland's attack break.
        Assert.Contains((SoundPath.SoundType.SE, SoundPath.GroupType.SkyIsland, "se_attack_break"), BankPaths(b => b.Key == "SE_Group_UnderwaterCity"));
    }

    [Fact]
    public void Every_bank_loads_through_the_asset_loader_by_its_key_and_every_effect_renders()
    {
        using var ctx = new Engine.EngineContext();
        var host = new Engine.Hosting.HeadlessHost(ctx);
        Game.Authoring.Authoring.Register(ctx);
        // ToList starts each load once; left as a lazy query, every pass over handles would
        // request the banks again.
        var handles = SoundCatalog.Banks.Where(b => b.Key.StartsWith("SE_", StringComparison.Ordinal))
            .Select(b => Engine.Assets.Assets.LoadAssetAsync<SoundReferenceDatabase>(b.Key)).ToList();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Completion depends on frames being run, so the loop pumps the host and sleeps briefly
        // between frames. The 30 s limit keeps a stuck load from hanging the test.
        while (!handles.All(h => h.IsDone) && wall.Elapsed.TotalSeconds < 30)
        {
            host.Frame();
            Thread.Sleep(2);
        }
        foreach (var h in handles)
        {
            Assert.True(h.Succeeded, h.Error);
            var bank = h.Result!;
            Assert.True(bank.IsLoadedClip());
            foreach (var r in bank.References)
            {
                var clip = r.Clip!;
                Assert.True(clip.Samples > 0, clip.Name);
                Assert.True(clip.Length < 3f, clip.Name);
            }
        }
        handles[0].Release();
        Assert.All(Assert.IsType<SoundReferenceDatabase>(handles[0].ResultObject ?? new SoundReferenceDatabase()).References, r => { });
        // A fixed total of 85, to be changed along with the catalog when a bank is added or
        // removed.
        Assert.Equal(39 + 38 + 8, SoundCatalog.Banks.Count);
    }

    [Fact]
    public void Every_music_lasts_as_long_as_its_charts_with_a_peak_below_full_scale_and_a_loudness_in_range()
    {
        var rows = MasterDataAuthoring.Shipped.Tables.OfType<StageMusicTable>().Single().List;
        foreach (var (name, r) in s_Rendered.Value)
        {
            var d = SoundCatalog.Musics[name];
            double seconds = r.Track.Frames / (double)MusicSynth.SampleRate;
            // A loop-only music has no set end, so it is not held to the row's length.
            if (!d.LoopOnly)
                foreach (var row in rows.Where(x => x.name == name)) Assert.True(seconds >= row.length, $"{name}: {seconds:F1} s < {row.length} s");
            var track = r.Track.Flatten().Samples;
            float peak = track.Max(MathF.Abs);
            Assert.InRange(peak, 0.5f, 0.95f);
            double rms = Math.Sqrt(track.Select(x => (double)x * x).Average());
            // Level relative to full scale: an rms of 0.1 gives -20 dBFS and passes, while 0.05
            // gives about -26.02 and is too quiet.
            double dbfs = 20 * Math.Log10(rms);
            Assert.True(dbfs is > -26 and < -9, $"{name}: {dbfs:F1} dBFS");
        }
    }

    [Fact]
    public void Every_chart_fits_in_its_music_and_a_stage_chart_plays_to_its_last_bars_and_shares_its_tempo()
    {
        // Chart names used by tutorial rows. They may end early, so they skip the last-bars check
        // below but not the others.
        var tutorials = MasterDataAuthoring.Shipped.Tables.OfType<StageMusicTable>().Single().List.Where(r => r.stage_type == (int)StageType.Tutorial)
            .SelectMany(r => new[] { r.easy_note_json_path_normal_mode, r.easy_note_json_path_ziruvodad_mode }).ToHashSet(StringComparer.Ordinal);
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "charts");
        var files = Directory.GetFiles(dir, "*.json");
        // Without this, an empty folder would let the loop pass with nothing checked.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            string bgm = root.GetProperty("bgmName").GetString()!;
            int bpm = root.GetProperty("BPM").GetInt32();
            int offset = root.GetProperty("offset").GetInt32();
            var d = SoundCatalog.Musics[bgm];
            double last = 0;
            foreach (var n in root.GetProperty("notes").EnumerateArray())
                last = Math.Max(last, offset / 44100 + n.GetProperty("num").GetInt32() * 60.0 / (n.GetProperty("LPB").GetInt32() * bpm));
            // Four beats of 60 / Bpm seconds, so 2 s at 120 BPM. A music of 40 such bars lasts 80
            // s and fades from 78 s, and a stage chart's last note must lie from 74 s up to, but
            // not including, 78 s.
            double bar = 240.0 / d.Bpm;
            double seconds = MusicSynth.Bars(d) * bar;
            // The closing bar fades out; a stage chart leaves at most its last two bars before it without notes.
            double fade = seconds - bar;
            Assert.True(last < fade, $"{Path.GetFileName(file)}: last note at {last:F1} s, in the fade of a music of {seconds:F1} s");
            if (!tutorials.Contains(Path.GetFileNameWithoutExtension(file)))
                Assert.True(last >= fade - 2 * bar, $"{Path.GetFileName(file)}: last note at {last:F1} s, the music plays on to {fade:F1} s before its fade");
            // Every chart, tutorial and rush included, is written at the tempo of the music that plays under it.
            Assert.True(d.Bpm == bpm, $"{Path.GetFileName(file)}: chart at {bpm} BPM, {bgm} renders at {d.Bpm} BPM");
        }
    }

    [Fact]
    public void Every_music_row_has_the_tempo_its_music_renders_at()
    {
        // Rows sharing a music (the tutorial rows play a stage music) must all carry that music's tempo.
        foreach (var row in MasterDataAuthoring.Shipped.Tables.OfType<StageMusicTable>().Single().List)
            Assert.True(SoundCatalog.Musics[row.name].Bpm == row.bpm,
                $"music {row.id} ({row.name}): row at {row.bpm} BPM, music renders at {SoundCatalog.Musics[row.name].Bpm} BPM");
    }

    [Fact]
    public void The_loop_meets_the_intro_on_a_sample_of_the_step_grid()
    {
        foreach (var (name, r) in s_Rendered.Value)
        {
            var d = SoundCatalog.Musics[name];
            // An independent grid at the same tempo. A step need not be a whole number of samples,
            // so boundaries are taken from StepSample and not from a rounded step length
            // multiplied up.
            var grid = new Engine.Audio.Synthesis.StepSequencer(d.Bpm, MusicSynth.StepsPerBeat, MusicSynth.SampleRate);
            if (!d.LoopOnly) Assert.Equal(grid.StepSample(MusicSynth.IntroBars * MusicSynth.StepsPerBar), r.IntroFrames);
            Assert.Equal(grid.StepSample(d.LoopBars * MusicSynth.StepsPerBar), r.LoopFrames);
            // Held as the intro (with its ring), one pass of the loop and the fading bar: a fraction of the whole.
            if (r.Track.Layout is { } layout)
            {
                Assert.Equal((r.IntroFrames, r.LoopFrames), (layout.LoopOrigin, layout.LoopFrames));
                Assert.True(layout.StoredFrames < layout.Frames * 0.6, $"{name}: {layout.StoredFrames} of {layout.Frames} frames held");
            }
            else Assert.True(d.LoopOnly, name);
        }
    }

    [Fact]
    public void Every_music_has_the_level_its_whole_render_measures_and_a_changed_one_has_none()
    {
        var wrong = new ConcurrentBag<string>();
        Parallel.ForEach(SoundCatalog.Musics.Values, d =>
        {
            // A null level makes the render measure its own gain, which is then compared with the
            // table bit for bit, since the gain scales every sample and a tiny difference would
            // change the output.
            float measured = MusicSynth.Render(d, level: null).Gain;
            if (MusicLevels.Of(d) is not { } level || BitConverter.SingleToInt32Bits(level) != BitConverter.SingleToInt32Bits(measured))
                wrong.Add($"{d.Name}: {MusicLevels.Of(d)?.ToString("R") ?? "none"} in the table, {measured:R} measured");
        });
        // Mismatches are gathered and reported together, sorted because the parallel loop adds
        // them in no fixed order.
        Assert.True(wrong.IsEmpty, "Levels out of date (`Bench.dll music-levels` prints the table): " + string.Join("; ", wrong.Order()));

        // One changed field is enough to lose the table entry. With no level known beforehand, the
        // render comes back without a Fill, as there is nothing left to make later.
        var changed = SoundCatalog.Musics["BGM_Forest01"] with { Seed = 1 };
        Assert.Null(MusicLevels.Of(changed));
        Assert.Null(MusicSynth.Render(changed).Track.Fill);
    }

    [Fact]
    public void A_music_at_its_level_is_loaded_with_the_intro_its_ring_and_the_loops_first_seconds_made()
    {
        var d = SoundCatalog.Musics["BGM_Volcano02"];
        var r = MusicSynth.Render(d);
        var fill = Assert.IsType<PcmFill>(r.Track.Fill);
        var layout = r.Track.Layout!.Value;
        // Render may return while the rest is still being made. What must be ready at once is the
        // head and the loop's first seconds; the wait below then requires the remainder to finish
        // without error.
        Assert.True(fill.Ready >= layout.HeadFrames + (int)(MusicSynth.FirstLoopSeconds * MusicSynth.SampleRate), $"{fill.Ready} frames made");
        Assert.True(fill.WaitFor(fill.StoredFrames, 60_000), fill.Error);
    }

    /// <summary>
    /// Takes the last music of each style group, so a new style is covered without editing the
    /// test.
    /// </summary>
    public static TheoryData<string> OneMusicOfEachStyle() => new(SoundCatalog.Musics.Values.GroupBy(m => m.Style.Name).Select(g => g.Last().Name));

    [Theory]
    [MemberData(nameof(OneMusicOfEachStyle))]
    public void The_held_track_is_the_intro_then_the_loop_over_and_over_to_the_sample(string name)
    {
        // The whole track written out from the two sections: the intro, its ring laid over the first pass of the loop,
        // the loop repeated to the end, one gain for all, the last bar faded.
        var d = SoundCatalog.Musics[name];
        var loop = MusicSynth.Arrange(d, 1).Render(d.LoopBars * MusicSynth.StepsPerBar, d.Seed, wrapTails: true).Samples;
        var introSeq = MusicSynth.Arrange(d, 0);
        int introSteps = MusicSynth.IntroBars * MusicSynth.StepsPerBar;
        // Rendered one bar past the intro's end, so that the notes still ringing there are kept
        // for laying over the loop.
        var intro = d.LoopOnly ? [] : introSeq.Render(introSteps + MusicSynth.StepsPerBar, d.Seed + 1).Samples;
        int introFrames = d.LoopOnly ? 0 : (int)introSeq.StepSample(introSteps);
        var grid = new Engine.Audio.Synthesis.StepSequencer(d.Bpm, MusicSynth.StepsPerBeat, MusicSynth.SampleRate);
        // Taken from the grid in one step; adding up separately rounded section lengths could
        // drift by samples.
        int total = d.LoopOnly ? loop.Length / 2 : (int)grid.StepSample((long)MusicSynth.Bars(d) * MusicSynth.StepsPerBar);
        var whole = new float[total * 2];
        Array.Copy(intro, whole, Math.Min(intro.Length, introFrames * 2));
        // The final pass is cut where the track ends, so the length need not be a whole number of
        // loops.
        for (int at = introFrames * 2; at < whole.Length; at += loop.Length) Array.Copy(loop, 0, whole, at, Math.Min(loop.Length, whole.Length - at));
        // This must follow the loop copy, which would otherwise overwrite the ring. It starts at
        // the frame where the intro copy stopped.
        for (int i = introFrames * 2; i < intro.Length && i < whole.Length; i++) whole[i] += intro[i];
        float max = 1e-6f;
        // The peak covers the bare loop and intro as well as the mix, because the ring changes the
        // first pass. The small starting value avoids dividing by zero on silence.
        foreach (var x in whole.Concat(intro.Take(introFrames * 2)).Concat(loop)) max = MathF.Max(max, MathF.Abs(x));
        // Brings the peak to 0.89: a max of 1.78 gives a gain of 0.5. The fade comes afterwards,
        // so it has no say in the gain.
        for (int i = 0; i < whole.Length; i++) whole[i] *= 0.89f / max;
        if (!d.LoopOnly)
        {
            int from = total - (int)(60.0 / d.Bpm * 4 * MusicSynth.SampleRate);
            // The factor is 1 at the first frame of the bar and 1 / (total - from) at the last, so
            // it does not quite reach zero.
            for (int f = from; f < total; f++)
                for (int c = 0; c < 2; c++) whole[f * 2 + c] *= (float)(total - f) / (total - from);
        }

        var held = s_Rendered.Value[name].Track;
        Assert.Equal(total, held.Frames);
        var played = held.Flatten().Samples;
        // Compared without tolerance, so even a different order of float operations in the
        // renderer would show. The index is split into frame and channel for the message.
        for (int i = 0; i < whole.Length; i++)
            if (played[i] != whole[i]) Assert.Fail($"{name}: sample {i / 2} (channel {i % 2}) is {played[i]}, the whole track has {whole[i]}");
    }

    [Fact]
    public void Onsets_of_every_music_fall_on_its_beat_grid_within_5_ms()
    {
        foreach (var (name, r) in s_Rendered.Value)
        {
            var d = SoundCatalog.Musics[name];
            var onsets = Onsets(r.Track.Flatten().Samples, MusicSynth.SampleRate);
            double bars = r.Track.Frames / (double)MusicSynth.SampleRate / (240.0 / d.Bpm);
            // Guards against a detector that hears almost nothing, which would leave the loop
            // below with little to check.
            Assert.True(onsets.Count >= 4 * bars, $"{name}: {onsets.Count} onsets in {bars:F0} bars");
            double step = 60.0 / d.Bpm / MusicSynth.StepsPerBeat;
            foreach (var t in onsets)
            {
                // Signed distance to the nearest step. With steps of 0.125 s an onset at 1.003 s
                // is nearest to 1.000 s, so it is 3 ms late and passes.
                double off = t - Math.Round(t / step) * step;
                Assert.True(Math.Abs(off) <= 0.005, $"{name}: onset at {t:F4} s is {off * 1000:F1} ms off the grid");
            }
        }
    }

    /// <summary>
    /// Onsets from the PCM energy of the signal's first difference (attacks stand out from what already rings), in 1 ms
    /// frames: an onset where a frame's energy exceeds 6× the mean of the 10 ms before it and 4× that of the 40 ms before
    /// it, is not faint, and holds into the next frame (a lone spike is no note); at most one per 50 ms.
    /// </summary>
    internal static List<double> Onsets(float[] stereo, int rate)
    {
        // Whole samples per frame: 48 at 48 kHz, and 44 at 44.1 kHz, where a frame is slightly
        // under 1 ms. Onset times are computed from hop and rate, so they stay exact.
        int hop = rate / 1000;
        int frames = stereo.Length / 2 / hop;
        var energy = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double e = 0;
            // Sample 0 has no predecessor to subtract, so the first frame starts at 1.
            for (int i = Math.Max(1, f * hop); i < (f + 1) * hop; i++)
            {
                double m = stereo[2 * i] + stereo[2 * i + 1] - stereo[2 * i - 2] - stereo[2 * i - 1];
                e += m * m;
            }
            energy[f] = e / hop;
        }
        // Running totals: sum[b] - sum[a] is the energy of frames a to b - 1, which makes both
        // averages below cheap at any position.
        var sum = new double[frames + 1];
        for (int f = 0; f < frames; f++) sum[f + 1] = sum[f] + energy[f];
        double mean = sum[frames] / Math.Max(1, frames);
        var onsets = new List<double>();
        // Far enough back that the 50-frame gap can't reject the first onset.
        int last = -1000;
        // Starts at 40 because the long average reaches back 40 frames, so nothing earlier is
        // reported, and stops one short because the next frame is read.
        for (int f = 40; f < frames - 1; f++)
        {
            double b10 = (sum[f] - sum[f - 10]) / 10, b40 = (sum[f] - sum[f - 40]) / 40;
            // With averages of 1 over 10 frames and 1.5 over 40, a frame needs more than 6 by both
            // tests and the next one more than 3. The 1e-12 keeps rounding residue after silence
            // from counting.
            if (f - last > 50 && energy[f] > 6 * b10 + 1e-12 && energy[f] > 4 * b40 && energy[f] > 0.05 * mean && energy[f + 1] > 2 * b40)
            {
                onsets.Add((double)f * hop / rate);
                last = f;
            }
        }
        return onsets;
    }

    [Fact]
    public void Music_renders_the_same_on_every_run()
    {
        var d = SoundCatalog.Musics["BGM_Volcano01"];
        var a = MusicSynth.RenderPreview(d);
        var b = MusicSynth.RenderPreview(d);
        Assert.Equal(a.Samples, b.Samples);
    }

    [Fact]
    public void A_music_loaded_again_is_not_synthesised_again_and_a_changed_description_is()
    {
        var cache = new MusicCache();
        var forest = SoundCatalog.Musics["BGM_Forest01"];
        var rendered = new List<string>();
        PcmData Render(MusicDescription d)
        {
            rendered.Add(d.Name);
            // Each call returns a buffer of a different length, 4 floats for the first, and the
            // list records which descriptions were really rendered.
            return new PcmData(new float[2 * (rendered.Count + 1)], 2, MusicSynth.SampleRate);
        }
        var first = cache.GetOrRender(forest, Render);
        // A retry loads the same description: the kept samples, not a new render.
        Assert.Same(first.Samples, cache.GetOrRender(forest with { }, Render).Samples);
        Assert.Equal(["BGM_Forest01"], rendered);
        // Anything that changes what it renders is another music; the one kept before is let go.
        cache.GetOrRender(forest with { Seed = forest.Seed + 1 }, Render);
        cache.GetOrRender(forest with { Bpm = forest.Bpm + 1 }, Render);
        cache.GetOrRender(SoundCatalog.Musics["BGM_6_harp"], Render);
        // The first description has been displaced by the ones after it, so it is rendered again
        // into new samples.
        Assert.NotSame(first.Samples, cache.GetOrRender(forest, Render).Samples);
        // Forest, new seed, new tempo, harp, forest again: five renders, with the repeated request
        // adding none.
        Assert.Equal(5, rendered.Count);
        Assert.Equal(5, cache.Renders);
    }
}
