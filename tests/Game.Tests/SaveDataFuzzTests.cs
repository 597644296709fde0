/*
 * Mutates two valid files, one of progress and one of settings, and runs them through
 * LoadFromLocal in batches. The main thread builds 500 files with a single Random, then up to four
 * workers write and load them. SaveData and SystemSaveData are static stores, so the wrapped
 * deserializers take a lock and run the range check for their store before they release it. Result
 * counters and a queue of range errors collect what the workers see, and both are asserted, with
 * the memory limits, after the last batch.
 */
using System.IO.Compression;
using Constants;
using quelm.SaveDatas;
using static quelm.SaveDatas.SaveDataUtility;

namespace Game.Tests;

/// <summary>
/// Mutated save files never throw out of the loader, always give a load result, hold only values in range when they
/// load, and do not make memory grow.
/// </summary>
public sealed class SaveDataFuzzTests : IDisposable
{
    /// <summary>
    /// Must stay a multiple of the batch size: files are loaded only when a batch is full, so a
    /// remainder would be built but never loaded.
    /// </summary>
    private const int Files = 10_000;
    private readonly SaveDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        // The DeflateStream has to be disposed before ToArray, because disposing it writes the
        // last block; leaveOpen keeps the MemoryStream readable after that.
        using (var d = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) d.Write(data);
        return output.ToArray();
    }

    [Fact]
    public void Ten_thousand_mutated_files_each_give_a_result()
    {
        SaveData.Initialize(true);
        SystemSaveData.Initialize();
        // Index 0 is progress and index 1 is settings, here and in the deserializers and checks
        // arrays. The three must keep the same order, or a store would be judged by the other's
        // ranges.
        var records = new[] { SaveData.Serialize(), SystemSaveData.Serialize() };
        var deserializers = new Action<byte[]>[] { SaveData.Deserialize, SystemSaveData.Deserialize };
        byte[] salt = Cipher.CreateSalt();
        byte[] password = Cipher.CreatePassword(SaveDataConfig.KeyDerivationBase);
        // Key and IV are derived once from the salt that both valid files carry, so the branches
        // that encrypt their own payload produce something the loader can decrypt with the salt it
        // finds in the file.
        byte[] key = Cipher.CreateKey(password, salt);
        byte[] iv = Cipher.CreateIV(password, salt);
        var valid = records.Select(r => BuildFile(r, salt)).ToArray();

        // A file whose checksum matches its payload, so the mutation reaches the cipher, the inflater or the record reader.
        byte[] Sealed(byte[] payload) => [.. salt, .. Cipher.Hash(payload), .. payload];

        // The records share static stores: one reader at a time, while the key derivations run in parallel. A record
        // that reads without an error is a load that succeeds: what it left in the store must be in range.
        var gate = new object();
        var outOfRange = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var checks = new Func<string?>[] { ProgressOutOfRange, SettingsOutOfRange };
        // When the deserializer throws, the lock is released and the range check is skipped, so a
        // record that fails halfway is not reported as out of range.
        var guarded = deserializers.Select((d, k) => (Action<byte[]>)(bytes =>
        {
            lock (gate)
            {
                d(bytes);
                if (checks[k]() is { } bad) outOfRange.Enqueue(bad);
            }
        })).ToArray();
        // The fixed seed repeats the same sequence of draws in each run. Random is used on the
        // main thread alone, so the timing of the workers cannot change that sequence.
        var random = new Random(20261227);
        // Indexed by the numeric value of LOAD_RESULT, which relies on the values running from 0
        // without gaps.
        var counts = new int[Enum.GetValues<LOAD_RESULT>().Length];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The baseline is taken after a full collection, with the valid files already allocated,
        // so that later differences show what the loads and batches add.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        long peak = 0;
        const int Batch = 500;
        var batch = new (byte[] File, int Reader)[Batch];

        for (int i = 0; i < Files; i++)
        {
            int which = random.Next(2);
            byte[] file = (byte[])valid[which].Clone();
            int mode = random.Next(100);
            // Out of 100 draws, 80 damage the raw file, 6 the cipher text, 7 the Deflate stream
            // and 7 the record. Raw damage mostly stops at the length or checksum test, hence the
            // three deeper branches.
            if (mode < 80)
            {
                // Raw damage: flips, cuts, growth, noise.
                switch (random.Next(4))
                {
                    // One to seven flips. The XOR value is never 0, so a single flip does change
                    // its byte, though two flips at one index may cancel out.
                    case 0: for (int f = random.Next(1, 8); f > 0; f--) file[random.Next(file.Length)] ^= (byte)random.Next(1, 256); break;
                    // The upper bound is exclusive, so the cut removes at least one byte and can
                    // leave an empty file.
                    case 1: file = file[..random.Next(file.Length)]; break;
                    case 2: file = [.. file, .. Noise(random, random.Next(1, 300))]; break;
                    default: file = Noise(random, random.Next(0, 400)); break;
                }
            }
            else if (mode < 86)
            {
                // A re-sealed payload with damaged cipher text.
                byte[] payload = file[160..];
                // The payload starts at 160, after 128 bytes of salt and 32 bytes of checksum.
                for (int f = random.Next(1, 4); f > 0; f--) payload[random.Next(payload.Length)] ^= (byte)random.Next(1, 256);
                if (random.Next(4) == 0) payload = payload[..random.Next(payload.Length)];
                // The checksum is computed again over the damaged payload; without this the loader
                // would stop at the checksum and the cipher would not see the damage.
                file = Sealed(payload);
            }
            else if (mode < 93)
            {
                // A valid cipher around a damaged Deflate stream.
                byte[] deflated = Deflate(records[which]);
                for (int f = random.Next(1, 6); f > 0; f--) deflated[random.Next(deflated.Length)] ^= (byte)random.Next(1, 256);
                if (random.Next(3) == 0) deflated = deflated[..random.Next(deflated.Length)];
                file = Sealed(Cipher.Encrypt(deflated, key, iv));
            }
            else
            {
                // A valid cipher and Deflate around a damaged record: cut, grown, odd versions, noise.
                byte[] record = (byte[])records[random.Next(2)].Clone();
                switch (random.Next(4))
                {
                    case 0: record = record[..random.Next(record.Length)]; break;
                    // The version is the first four bytes of a record. This writes one from -3 to
                    // 3 over it and leaves the rest in the layout of the old version.
                    case 1: BitConverter.GetBytes(ConvertInt(random.Next(-3, 4))).CopyTo(record, 0); break;
                    case 2: record = [.. record, .. Noise(random, random.Next(1, 5000))]; break;
                    // Overwrites one to nineteen bytes with arbitrary values, which can turn a
                    // float into NaN or an enumeration into an undefined number; the range checks
                    // look for such values.
                    default: for (int f = random.Next(1, 20); f > 0; f--) record[random.Next(record.Length)] = (byte)random.Next(256); break;
                }
                file = Sealed(Cipher.Encrypt(Deflate(record), key, iv));
            }

            // The reader is drawn separately from the file, so a progress file can reach the
            // settings reader and the other way round.
            batch[i % Batch] = (file, random.Next(2));
            if (i % Batch != Batch - 1) continue;
            // Number of the batch's first file, used in failure messages: at i = 999 it is 500, so
            // j = 3 names file 503.
            int first = i - Batch + 1;
            Parallel.For(0, Batch, new ParallelOptions { MaxDegreeOfParallelism = 4 }, j =>
            {
                // The name depends on j alone: workers in one batch have separate files, and the
                // next batch overwrites them instead of filling the folder.
                string path = Path.Combine(_scope.Folder, $"fuzz{j}.sav");
                File.WriteAllBytes(path, batch[j].File);
                LOAD_RESULT result = default;
                var e = Record.Exception(() => result = LoadFromLocal(guarded[batch[j].Reader], path));
                Assert.True(e is null, $"file {first + j}: {e}");
                // Checked before the counter is touched, since an undefined result could index
                // outside counts.
                Assert.True(Enum.IsDefined(result), $"file {first + j}: result {(int)result}");
                Interlocked.Increment(ref counts[(int)result]);
            });
            // Sampled once per batch without forcing a collection, so garbage not yet collected
            // counts towards the peak.
            peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
        }

        long after = GC.GetTotalMemory(forceFullCollection: true);
        // After a full collection at most 8 MiB may remain above the baseline; the looser 64 MiB
        // limit below applies to the samples between batches.
        Assert.True(after - before < 8 * 1024 * 1024, $"retained {after - before} bytes");
        Assert.True(peak < 64 * 1024 * 1024, $"peak growth {peak} bytes");
        // Every outcome a file's bytes can give was reached, and no load that succeeded held a value out of range.
        Assert.All(counts.Where((_, r) => r is not ((int)LOAD_RESULT.FAILED_FILE_NOT_FOUND or (int)LOAD_RESULT.FAILED_READ_ERROR)), c => Assert.True(c > 0, string.Join(",", counts)));
        Assert.True(outOfRange.IsEmpty, $"{outOfRange.Count} loads held values out of range, the first: {outOfRange.FirstOrDefault()}");
    }

    /// <summary>
    /// NaN fails both comparisons and so counts as out of range. With float.MaxValue as the upper
    /// bound, infinity is rejected too.
    /// </summary>
    private static bool Within(float v, float min, float max) => v >= min && v <= max;

    // The ranges of the small fixture's SystemDataTable (rows 0 and 2) and of the enumerations.
    private static string? SettingsOutOfRange()
    {
        var bad = new List<string>();
        if (!Enum.IsDefined(SystemSaveData.LanguageType)) bad.Add("language");
        if (!Enum.IsDefined(SystemSaveData.VideoQualityType)) bad.Add("video quality");
        if (SystemSaveData.DominantHand is not (HandData.HandType.left or HandData.HandType.right)) bad.Add("hand");
        if (SystemSaveData.Sex is not (UserSpec.Sex.Woman or UserSpec.Sex.Male)) bad.Add("sex");
        if (!Within(SystemSaveData.UserHeight, 100, 220)) bad.Add("height");
        if (!Within(SystemSaveData.BgmVolume, 0, 1) || !Within(SystemSaveData.SeVolume, 0, 1)) bad.Add("volume");
        if (!Within(SystemSaveData.BodyWeight, 20, 200)) bad.Add("weight");
        if (SystemSaveData.Age is < 5 or > 100) bad.Add("age");
        if (!Within(SystemSaveData.ObjectiveCalories, 10, 2000)) bad.Add("objective");
        if (SystemSaveData.LastPlayDate < 0 || SystemSaveData.TodayPlayTime < 0 || SystemSaveData.TotalPlayTime < 0) bad.Add("play time");
        return bad.Count == 0 ? null : "settings: " + string.Join(", ", bad);
    }

    // The small fixture: model slot t holds ids 0 and t + 3, note slot n ids 1 and 5 + n, three counter-attacks, three musics.
    private static string? ProgressOutOfRange()
    {
        var bad = new List<string>();
        if (SaveData.TutorialLessonNo < 1) bad.Add("lesson");
        if (!Within(SaveData.TodayCaloriesBurned, 0, float.MaxValue) || !Within(SaveData.TotalCaloriesBurned, 0, float.MaxValue)) bad.Add("calories");
        if (SaveData.SpecialPunchMaxCount < 0 || SaveData.SpecialSquatMaxCount < 0 || SaveData.SpecialRollingMaxCount < 0) bad.Add("counts");
        // The current counter-attack is a number from 1 to 3, one for each of the fixture's three
        // rows.
        if (SaveData.GetCurrentSpecialAttack() is < 1 or > 3) bad.Add("counter-attack");
        for (int t = 0; t < 8; t++)
            if (SaveData.GetCurrentModelId((AssetModelType)t) is int id && id != 0 && id != t + 3) bad.Add("model " + t);
        // -1 means that no note design is chosen. For slot 1 the accepted ids are therefore -1, 1
        // and 6.
        for (int n = 0; n < 3; n++)
            if (SaveData.GetCurrentNoteId((AssetNoteType)n) is int id && id != -1 && id != 1 && id != 5 + n) bad.Add("note " + n);
        for (int i = 0; i < 3; i++)
        {
            int[] scores =
            [
                SaveData.GetStageMusicEasyScore(i), SaveData.GetStageMusicNormalScore(i), SaveData.GetStageMusicHardScore(i),
                SaveData.GetStageMusicEasyScore_NormalMode(i), SaveData.GetStageMusicNormalScore_NormalMode(i), SaveData.GetStageMusicHardScore_NormalMode(i),
            ];
            RatingType[] ratings =
            [
                SaveData.GetStageMusicEasyRating(i), SaveData.GetStageMusicNormalRating(i), SaveData.GetStageMusicHardRating(i),
                SaveData.GetStageMusicEasyRating_NormalMode(i), SaveData.GetStageMusicNormalRating_NormalMode(i), SaveData.GetStageMusicHardRating_NormalMode(i),
            ];
            // -1 is the score of a music not yet played, so only values below it are wrong.
            if (scores.Any(v => v < -1)) bad.Add("score " + i);
            if (ratings.Any(r => !Enum.IsDefined(r))) bad.Add("rating " + i);
            if (!Enum.IsDefined(SaveData.GetStageMusicUnlockDifficulty(i))) bad.Add("unlock " + i);
        }
        return bad.Count == 0 ? null : "progress: " + string.Join(", ", bad);
    }

    private static byte[] Noise(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
