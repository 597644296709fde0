using System.IO.Compression;
using quelm.SaveDatas;
using static quelm.SaveDatas.SaveDataUtility;

namespace Game.Tests;

/// <summary>Mutated save files never throw out of the loader, always give a load result, and do not make memory grow.</summary>
public sealed class SaveDataFuzzTests : IDisposable
{
    private const int Files = 10_000;
    private readonly SaveDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        using (var d = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) d.Write(data);
        return output.ToArray();
    }

    [Fact]
    public void Ten_thousand_mutated_files_each_give_a_result()
    {
        SaveData.Initialize(true);
        SystemSaveData.Initialize();
        var records = new[] { SaveData.Serialize(), SystemSaveData.Serialize() };
        var deserializers = new Action<byte[]>[] { SaveData.Deserialize, SystemSaveData.Deserialize };
        byte[] salt = Cipher.CreateSalt();
        byte[] password = Cipher.CreatePassword(SaveDataConfig.KeyDerivationBase);
        byte[] key = Cipher.CreateKey(password, salt);
        byte[] iv = Cipher.CreateIV(password, salt);
        var valid = records.Select(r => BuildFile(r, salt)).ToArray();

        // A file whose checksum matches its payload, so the mutation reaches the cipher, the inflater or the record reader.
        byte[] Sealed(byte[] payload) => [.. salt, .. Cipher.Hash(payload), .. payload];

        // The records share static stores: one reader at a time, while the key derivations run in parallel.
        var gate = new object();
        var guarded = deserializers.Select(d => (Action<byte[]>)(bytes => { lock (gate) d(bytes); })).ToArray();
        var random = new Random(20261227);
        var counts = new int[4];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalMemory(forceFullCollection: true);
        long peak = 0;
        const int Batch = 500;
        var batch = new (byte[] File, int Reader)[Batch];

        for (int i = 0; i < Files; i++)
        {
            int which = random.Next(2);
            byte[] file = (byte[])valid[which].Clone();
            int mode = random.Next(100);
            if (mode < 80)
            {
                // Raw damage: flips, cuts, growth, noise.
                switch (random.Next(4))
                {
                    case 0: for (int f = random.Next(1, 8); f > 0; f--) file[random.Next(file.Length)] ^= (byte)random.Next(1, 256); break;
                    case 1: file = file[..random.Next(file.Length)]; break;
                    case 2: file = [.. file, .. Noise(random, random.Next(1, 300))]; break;
                    default: file = Noise(random, random.Next(0, 400)); break;
                }
            }
            else if (mode < 86)
            {
                // A re-sealed payload with damaged cipher text.
                byte[] payload = file[160..];
                for (int f = random.Next(1, 4); f > 0; f--) payload[random.Next(payload.Length)] ^= (byte)random.Next(1, 256);
                if (random.Next(4) == 0) payload = payload[..random.Next(payload.Length)];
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
                    case 1: BitConverter.GetBytes(ConvertInt(random.Next(-3, 4))).CopyTo(record, 0); break;
                    case 2: record = [.. record, .. Noise(random, random.Next(1, 5000))]; break;
                    default: for (int f = random.Next(1, 20); f > 0; f--) record[random.Next(record.Length)] = (byte)random.Next(256); break;
                }
                file = Sealed(Cipher.Encrypt(Deflate(record), key, iv));
            }

            batch[i % Batch] = (file, random.Next(2));
            if (i % Batch != Batch - 1) continue;
            int first = i - Batch + 1;
            Parallel.For(0, Batch, new ParallelOptions { MaxDegreeOfParallelism = 4 }, j =>
            {
                string path = Path.Combine(_scope.Folder, $"fuzz{j}.sav");
                File.WriteAllBytes(path, batch[j].File);
                LOAD_RESULT result = default;
                var e = Record.Exception(() => result = LoadFromLocal(guarded[batch[j].Reader], path));
                Assert.True(e is null, $"file {first + j}: {e}");
                Assert.True(Enum.IsDefined(result), $"file {first + j}: result {(int)result}");
                Interlocked.Increment(ref counts[(int)result]);
            });
            peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
        }

        long after = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(after - before < 8 * 1024 * 1024, $"retained {after - before} bytes");
        Assert.True(peak < 64 * 1024 * 1024, $"peak growth {peak} bytes");
        // Every outcome was reached.
        Assert.All(counts.Where((_, r) => r != (int)LOAD_RESULT.FAILED_FILE_NOT_FOUND), c => Assert.True(c > 0, string.Join(",", counts)));
    }

    private static byte[] Noise(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
