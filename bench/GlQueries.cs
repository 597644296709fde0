using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// Per-frame GL query counters for the render bench: fragment shader invocations, samples that passed the depth
/// test and primitives sent, summed over the frames between <see cref="Begin"/> and <see cref="End"/>. They show
/// overdraw and fill without the noise of timing a shared machine.
/// </summary>
internal static unsafe partial class GlQueries
{
    private const string Lib = "libGL.so.1";
    private const uint SamplesPassed = 0x8914;
    private const uint FragmentShaderInvocations = 0x82F4;
    private const uint PrimitivesSubmitted = 0x82EF;
    private const uint QueryResult = 0x8866;
    private static readonly uint[] s_targets = [FragmentShaderInvocations, SamplesPassed, PrimitivesSubmitted];
    private static readonly uint[] s_ids = new uint[3];
    private static readonly ulong[] s_sums = new ulong[3];
    private static bool s_open;

    /// <summary>Frames counted so far.</summary>
    internal static int Frames { get; private set; }

    /// <summary>Sums per frame: fragment shader invocations, samples passed, primitives submitted.</summary>
    internal static (double Fragments, double Samples, double Primitives) PerFrame => Frames == 0 ? default :
        (s_sums[0] / (double)Frames, s_sums[1] / (double)Frames, s_sums[2] / (double)Frames);

    internal static void Reset()
    {
        Array.Clear(s_sums);
        Frames = 0;
    }

    internal static void Begin()
    {
        fixed (uint* ids = s_ids)
            if (ids[0] == 0) GenQueries(3, ids);
        for (int i = 0; i < 3; i++) BeginQuery(s_targets[i], s_ids[i]);
        s_open = true;
    }

    internal static void End()
    {
        if (!s_open) return;
        s_open = false;
        for (int i = 0; i < 3; i++) EndQuery(s_targets[i]);
        for (int i = 0; i < 3; i++)
        {
            ulong v = 0;
            GetQueryObjectui64v(s_ids[i], QueryResult, &v);
            s_sums[i] += v;
        }
        Frames++;
    }

    [LibraryImport(Lib, EntryPoint = "glGenQueries")]
    private static partial void GenQueries(int n, uint* ids);

    [LibraryImport(Lib, EntryPoint = "glBeginQuery")]
    private static partial void BeginQuery(uint target, uint id);

    [LibraryImport(Lib, EntryPoint = "glEndQuery")]
    private static partial void EndQuery(uint target);

    [LibraryImport(Lib, EntryPoint = "glGetQueryObjectui64v")]
    private static partial void GetQueryObjectui64v(uint id, uint name, ulong* value);
}
