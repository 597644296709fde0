namespace Engine.Raylib; internal static class RaylibAssembly { }
