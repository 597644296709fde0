using System.Reflection.PortableExecutable;

namespace App.Tests;

#if !DEBUG
// Only a Release build is precompiled.
public sealed class ReleaseBuildTests
{
    // The App's own output, where the README's run command starts the game.
    private static string AppOutput => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "App", "bin", "Release", "net10.0"));

    [Theory]
    [InlineData("RhythmBoxing.dll")]
    [InlineData("Engine.dll")]
    [InlineData("Engine.Raylib.dll")]
    [InlineData("Game.dll")]
    [InlineData("Game.Authoring.dll")]
    public void The_release_build_of_the_game_is_precompiled_so_its_start_and_loads_do_not_wait_for_the_jit(string assembly)
    {
        string path = Path.Combine(AppOutput, assembly);
        Assert.True(File.Exists(path), $"{path} is not built");
        using var pe = new PEReader(File.OpenRead(path));
        var cor = pe.PEHeaders.CorHeader ?? throw new InvalidOperationException($"{path} is not a managed assembly");
        Assert.True(cor.ManagedNativeHeaderDirectory.Size > 0, $"{path} holds no precompiled code");
    }
}
#endif
