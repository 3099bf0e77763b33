namespace Flapzor.Engine;

/// <summary>The names of the 32 physics layers (a project-wide setting). Layers 0, 1, 2, 4 and 5 start named
/// "Default", "TransparentFX", "Ignore Raycast", "Water" and "UI"; the game names the others it uses.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    private static readonly string?[] names = new string?[Count];
    private static readonly object gate = new();

    static Layers() => ResetNames();

    /// <summary>Back to the built-in names only.</summary>
    public static void ResetNames()
    {
        lock (gate)
        {
            Array.Clear(names);
            names[0] = "Default";
            names[1] = "TransparentFX";
            names[2] = "Ignore Raycast";
            names[4] = "Water";
            names[5] = "UI";
        }
    }

    /// <summary>Names a layer (null or empty clears the name).</summary>
    public static void SetName(int layer, string? name)
    {
        if ((uint)layer >= Count)
        {
            Log.Warning($"Layers.SetName: layer {layer} is outside 0..31; ignored");
            return;
        }
        lock (gate) names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public static string GetName(int layer)
    {
        if ((uint)layer >= Count) return "";
        lock (gate) return names[layer] ?? "";
    }

    /// <summary>The lowest layer carrying the name, or -1.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (gate)
        {
            for (int i = 0; i < Count; i++)
                if (names[i] == name) return i;
        }
        return -1;
    }
}

/// <summary>A set of layers as a bit mask (bit n = layer n). Converts to and from int, so fields of this type
/// pass straight into the physics queries.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Contains(int layer) => (uint)layer < Layers.Count && (value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers. An unknown name is logged and adds nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        if (layerNames is null) return 0;
        foreach (var n in layerNames)
        {
            int l = Layers.NameToLayer(n);
            if (l < 0) Log.Warning($"LayerMask.GetMask: no layer named '{n}'");
            else mask |= 1 << l;
        }
        return mask;
    }

    public static int NameToLayer(string? layerName) => Layers.NameToLayer(layerName);
    public static string LayerToName(int layer) => Layers.GetName(layer);

    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
