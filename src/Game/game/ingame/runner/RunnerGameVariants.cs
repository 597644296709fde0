// The seven music stages' runners.
public sealed class RunnerGameForest : RunnerGame { }

public sealed class RunnerGameVolcano : RunnerGame { }

public sealed class RunnerGameRuins : RunnerGame { }

public sealed class RunnerGameGraveyard : RunnerGame { }

public sealed class RunnerGameUnderwaterCity : RunnerGame { }

public sealed class RunnerGameSkyIsland : RunnerGame { }

public sealed class RunnerGameCandyland : RunnerGame { }
