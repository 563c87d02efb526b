namespace Kelmora.Game; internal static class GameAssembly {}
