namespace Burrow.Game; internal static class Placeholder { }
