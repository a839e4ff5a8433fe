namespace Halvora.Game; internal static class GameAssembly { }
