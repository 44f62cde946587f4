namespace Burrow.Platform; internal static class Placeholder { }
