using Burrow.Engine;

namespace Burrow.Game;

/// <summary>Frame-rate tuning. The desktop starts on the high-end quality (grains and digging sound on).</summary>
public partial class OptimizeFPS : Component
{
    public static OptimizeFPS? instance;
    /// <summary>The high-end quality is active.</summary>
    public static bool isHighEnd = true;
}
