namespace Velquorin.Engine; internal static class Placeholder { }
