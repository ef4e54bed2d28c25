namespace Velquorin.Game; internal static class Placeholder { }
