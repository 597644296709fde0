/*
 * Runs a real mixing thread against the main thread, which plays, stops, pauses and reads sources
 * for 0.3 s. ThreadedOutput supplies a running clock, while the thread itself pulls buffers from
 * the mixer. The test passes if each sample stays in range, the music's time never goes back and
 * the thread ends without an exception.
 */
using System.Diagnostics;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class ConcurrencyTests : AudioFixture
{
    private sealed class ThreadedOutput : IAudioOutput
    {
        private readonly Stopwatch _sw = Stopwatch.StartNew();
        public string Name => "threaded";
        public bool IsDevice => true;
        public double Now => _sw.Elapsed.TotalSeconds;
        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void Main_thread_commands_and_reads_race_a_mixing_thread_safely()
    {
        var output = new ThreadedOutput();
        Audio.ReplaceOutput(output);
        var music = NewSource("music");
        // 30 s of music, so it can't end within the 0.3 s loop.
        music.Clip = Constant("m", 0.1f, Rate * 30);
        music.Play();
        var effects = Enumerable.Range(0, 16).Select(i => NewSource($"e{i}")).ToArray();
        var shot = Constant("shot", 0.05f, 300);
        foreach (var e in effects) e.Clip = shot;

        using var stop = new CancellationTokenSource();
        // An unhandled exception on a thread would bring down the test process, so it is kept here
        // and read only after Join.
        Exception? failure = null;
        var mixing = new Thread(() =>
        {
            var buffer = new float[1024];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    Audio.Mixer.Mix(buffer, 512, output.Now);
                    // Written as a negated range test so that NaN fails too.
                    foreach (var x in buffer)
                        if (!(x >= -1f && x <= 1f)) throw new InvalidOperationException($"sample {x}");
                    Thread.Sleep(1);
                }
            }
            catch (Exception e) { failure = e; }
        });
        mixing.Start();

        float last = 0f;
        var watch = Stopwatch.StartNew();
        int i = 0;
        while (watch.Elapsed.TotalSeconds < 0.3)
        {
            // The index moves on before the switch. As 16 and 5 share no factor, each source gets
            // each command once in every 80 turns.
            var e = effects[i++ % effects.Length];
            switch (i % 5)
            {
                case 0: e.Play(); break;
                case 1: e.PlayOneShot(shot, 0.5f); break;
                case 2: e.Stop(); break;
                case 3: e.Pause(); break;
                default: e.UnPause(); break;
            }
            e.Volume = (i % 10) / 10f;
            _ = e.IsPlaying;
            _ = e.Time;
            float t = music.Time;
            Assert.True(t >= last, $"music time went back from {last} to {t}");
            last = t;
            Thread.Sleep(0);
        }
        stop.Cancel();
        mixing.Join();
        Assert.Null(failure);
        Assert.True(music.IsPlaying);
        // Shows that the clock really ran; a music time stuck at 0 would pass the check in the
        // loop.
        Assert.True(last > 0.1f);
    }
}
