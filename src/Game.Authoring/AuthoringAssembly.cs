namespace Game.Authoring; public static class AuthoringAssembly { }
