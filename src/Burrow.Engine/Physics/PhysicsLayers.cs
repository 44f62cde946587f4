// The process-wide physics layers: names and the table of which layers collide.
//
// Guarantees: every change of the table bumps its version, so every world applies it before its
// next step; a layer number outside the table counts as the default layer.

namespace Burrow.Engine;

/// <summary>
/// The 32 named physics layers and the layer collision table. Process-wide, like the project's
/// physics settings: the game names its layers and fills the table once at start. A scene object's
/// <see cref="SceneObject.Layer"/> decides which row of the table its colliders use; the worlds pick
/// up changes of the table (and of an object's layer) before their next step.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = -1;

    static readonly string[] names = new string[Count];
    static readonly uint[] collides = new uint[Count];

    /// <summary>Bumped on every change of the collision table (worlds compare it before stepping).</summary>
    public static int Version { get; private set; }

    static PhysicsLayers() => Reset();

    /// <summary>Back to the built-in names and a table where every layer collides with every layer.</summary>
    public static void Reset()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        Array.Fill(collides, uint.MaxValue);
        Version++;
    }

    /// <summary>Index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>Name of a layer; empty for an unnamed layer or an index outside 0–31.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? names[layer] : "";

    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= Count)
        {
            Log.Warning($"physics layer index {layer} is outside 0-31: name \"{name}\" ignored");
            return;
        }
        names[layer] = name ?? "";
    }

    /// <summary>Mask of the named layers; an unknown name is logged and left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i < 0) Log.Warning($"physics layer \"{n}\" is not defined: left out of the mask");
            else mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Switches collisions between two layers off (<paramref name="ignore"/> true) or on, both ways.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= Count || (uint)b >= Count)
        {
            Log.Warning($"IgnoreLayerCollision({a}, {b}): layer index outside 0-31");
            return;
        }
        if (ignore)
        {
            collides[a] &= ~(1u << b);
            collides[b] &= ~(1u << a);
        }
        else
        {
            collides[a] |= 1u << b;
            collides[b] |= 1u << a;
        }
        Version++;
    }

    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        if ((uint)a >= Count || (uint)b >= Count) return true;
        return (collides[a] & (1u << b)) == 0;
    }

    /// <summary>Sets the whole row of a layer: it collides exactly with the layers in <paramref name="mask"/> (both ways).</summary>
    public static void SetLayerCollisionMask(int layer, int mask)
    {
        if ((uint)layer >= Count)
        {
            Log.Warning($"SetLayerCollisionMask({layer}): layer index outside 0-31");
            return;
        }
        for (int j = 0; j < Count; j++)
        {
            bool on = (mask & (1 << j)) != 0;
            if (on) { collides[layer] |= 1u << j; collides[j] |= 1u << layer; }
            else { collides[layer] &= ~(1u << j); collides[j] &= ~(1u << layer); }
        }
        Version++;
    }

    /// <summary>Mask of the layers <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer) => (uint)layer < Count ? (int)collides[layer] : 0;

    /// <summary>The layer of an object clamped into range (out-of-range layers act as layer 0).</summary>
    internal static int Clamp(int layer) => (uint)layer < Count ? layer : 0;
}
