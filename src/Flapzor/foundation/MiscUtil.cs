using System.Globalization;
using System.Xml.Serialization;

namespace Flapzor.Foundation;

/// <summary>
/// Shared formulas and helpers: the two progression formulas (single precision), the mission
/// label, integer packing for leaderboard values, weighted random choice and random points (from the
/// scene's random generator), and small scene-tree operations.
/// </summary>
public static class MiscUtil
{
    // ----- progression formulas (single precision) -----

    /// <summary>rate ^ levelInd × baseCost. Integer callers truncate toward zero.</summary>
    public static float CostExpo(float baseCost, float rate, int levelInd) => MathF.Pow(rate, levelInd) * baseCost;

    /// <summary>(levelInd / refLevel) ^ rate × benefitOfRefLevel + baseBenefit: baseBenefit at level 0,
    /// baseBenefit + benefitOfRefLevel at level refLevel.</summary>
    public static float BenefitLog(float baseBenefit, float benefitOfRefLevel, int refLevel, float rate, int levelInd) =>
        MathF.Pow((float)levelInd / refLevel, rate) * benefitOfRefLevel + baseBenefit;

    // ----- labels and packing -----

    /// <summary>"chapter.mission", both from 1, with numMissionsPerChapter + 1 missions per chapter (the boss last).</summary>
    public static string MissionIndexToString(int missionIndex, int numMissionsPerChapter)
    {
        int n = numMissionsPerChapter + 1;
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}", missionIndex / n + 1, missionIndex % n + 1);
    }

    public static int CombineTwoIntegersIntoOne(int first, int second) => first | (second << 16);

    public static int TakeFirstIntegerFromCombined(int combined) => combined & 0xFFFF;

    /// <summary>The high 16 bits, shifted as an unsigned number (never negative).</summary>
    public static int TakeSecondIntegerFromCombined(int combined) => (int)((uint)combined >> 16);

    // ----- random choices (the scene's generator) -----

    /// <summary>An index drawn with chance proportional to its weight (weights ≤ 0 never come out); −1 when none can.</summary>
    public static int GetRandomWeightedIndex(int[]? weights)
    {
        if (weights is null || weights.Length == 0)
            return -1;
        int total = 0;
        for (int i = 0; i < weights.Length; i++)
            if (weights[i] >= 0)
                total += weights[i];
        if (total <= 0)
            return -1; // nothing to choose: no draw is made
        float r = GameRandom.value;
        float sum = 0f;
        for (int i = 0; i < weights.Length; i++)
        {
            if (weights[i] <= 0)
                continue;
            sum += (float)weights[i] / total;
            if (r <= sum)
                return i;
        }
        return -1;
    }

    /// <summary>The list form of <see cref="GetRandomWeightedIndex(int[])"/> (no copy).</summary>
    public static int GetRandomWeightedIndex(List<int>? weights)
    {
        if (weights is null || weights.Count == 0)
            return -1;
        int total = 0;
        for (int i = 0; i < weights.Count; i++)
            if (weights[i] >= 0)
                total += weights[i];
        if (total <= 0)
            return -1;
        float r = GameRandom.value;
        float sum = 0f;
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] <= 0)
                continue;
            sum += (float)weights[i] / total;
            if (r <= sum)
                return i;
        }
        return -1;
    }

    public static int GetRandomWeightedIndex(float[]? weights)
    {
        if (weights is null || weights.Length == 0)
            return -1;
        float total = 0f;
        for (int i = 0; i < weights.Length; i++)
            if (weights[i] >= 0f)
                total += weights[i];
        if (!(total > 0f))
            return -1;
        float r = GameRandom.value;
        float sum = 0f;
        for (int i = 0; i < weights.Length; i++)
        {
            if (weights[i] <= 0f)
                continue;
            sum += weights[i] / total;
            if (r <= sum)
                return i;
        }
        return -1;
    }

    /// <summary>A point of the horizontal ring: a random angle, then two radii drawn independently for x and z.</summary>
    public static Vector3 RandomPointOnCircleRing(float innerRadius, float outerRadius)
    {
        float angle = GameRandom.value * MathF.PI * 2f;
        float rx = GameRandom.Range(innerRadius, outerRadius);
        float rz = GameRandom.Range(innerRadius, outerRadius);
        return new Vector3(rx * MathF.Cos(angle), 0f, rz * MathF.Sin(angle));
    }

    public static Vector3 RandomPointInsideBox(Vector3 center, Vector3 size)
    {
        float x = GameRandom.value - 0.5f;
        float y = GameRandom.value - 0.5f;
        float z = GameRandom.value - 0.5f;
        return center + new Vector3(size.X * x, size.Y * y, size.Z * z);
    }

    /// <summary>A point inside the box moved onto one of its four vertical sides (−x, +x, −z, +z).</summary>
    public static Vector3 RandomPointOnBoxPlanes(Vector3 center, Vector3 size)
    {
        var p = RandomPointInsideBox(center, size);
        switch (GameRandom.Range(0, 4))
        {
            case 0: p.X = center.X - size.X / 2f; break;
            case 1: p.X = center.X + size.X / 2f; break;
            case 2: p.Z = center.Z - size.Z / 2f; break;
            default: p.Z = center.Z + size.Z / 2f; break;
        }
        return p;
    }

    /// <summary>A uniformly random horizontal direction times <paramref name="radius"/>.</summary>
    public static Vector3 RandomPointOnCircleEdge(float radius)
    {
        float angle = GameRandom.value * MathF.PI * 2f;
        return new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
    }

    private const string RandomStringChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz23456789";

    /// <summary>Characters drawn uniformly from 60 letters and digits by a fresh generator seeded from the clock.</summary>
    public static string RandomString(int length)
    {
        if (length <= 0)
            return "";
        var random = new Random(unchecked((int)DateTime.Now.Ticks));
        var chars = new char[length];
        for (int i = 0; i < length; i++)
            chars[i] = RandomStringChars[random.Next(RandomStringChars.Length)];
        return new string(chars);
    }

    // ----- geometry and the scene tree -----

    public static float ConvertValueFromRange1ToRange2(float inputValue, float fromRangeMin, float fromRangeMax, float toRangeMin, float toRangeMax) =>
        (inputValue - fromRangeMin) / (fromRangeMax - fromRangeMin) * (toRangeMax - toRangeMin) + toRangeMin;

    /// <summary>True when the object's position lies strictly inside the main camera's view rectangle (depth ignored); false without a main camera.</summary>
    public static bool IsWithinMainCameraView(GameObject? obj)
    {
        var camera = Camera.main;
        if (camera is null || obj is null)
            return false;
        var vp = camera.WorldToViewportPoint(obj.transform.position);
        return vp.X > 0f && vp.X < 1f && vp.Y > 0f && vp.Y < 1f;
    }

    public static bool IsWithinMainCameraView(Component? c) => c is not null && IsWithinMainCameraView(c.gameObject);

    [ThreadStatic] private static Collider[]? overlapBuffer;

    /// <summary>
    /// The nearest collider's transform among those overlapping the sphere around <paramref name="root"/>
    /// on the layers, whose object is active and on screen; ties go to the earlier collider of the query.
    /// </summary>
    public static Transform? FindNearestCollidable(Transform root, float radius, int layerMask) =>
        FindNearest(root, radius, layerMask, null, null);

    public static Transform? FindNearestCollidableWithTag(Transform root, float radius, string tag, int layerMask) =>
        FindNearest(root, radius, layerMask, tag, null);

    public static Transform? FindNearestCollidableWithComponent(Transform root, float radius, Type componentType, int layerMask) =>
        FindNearest(root, radius, layerMask, null, componentType);

    private static Transform? FindNearest(Transform root, float radius, int layerMask, string? tag, Type? componentType)
    {
        var buffer = overlapBuffer ??= new Collider[256];
        var center = root.position;
        int n = Physics.OverlapSphereNonAlloc(center, radius, buffer, layerMask);
        while (n == buffer.Length)
        {
            buffer = overlapBuffer = new Collider[buffer.Length * 2];
            n = Physics.OverlapSphereNonAlloc(center, radius, buffer, layerMask);
        }
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var go = buffer[i].gameObject;
            buffer[i] = null!;
            if (!go.ActiveInHierarchy)
                continue;
            if (tag is not null && !go.CompareTag(tag))
                continue;
            if (componentType is not null && go.GetComponent(componentType) is null)
                continue;
            if (!IsWithinMainCameraView(go))
                continue;
            float d = Vector3.DistanceSquared(go.transform.position, center);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = go.transform;
            }
        }
        return best;
    }

    [ThreadStatic] private static List<Renderer>? rendererBuffer;

    /// <summary>Shows or hides every active renderer in the object and below it.</summary>
    public static void SetChildrenVisibility(GameObject obj, bool show)
    {
        var list = rendererBuffer ??= new List<Renderer>();
        list.Clear();
        obj.GetComponentsInChildren(list, includeInactive: false);
        for (int i = 0; i < list.Count; i++)
            list[i].enabled = show;
        list.Clear();
    }

    /// <summary>
    /// Gives every renderer in <paramref name="obj"/> and below it (inactive ones included) the shading
    /// of <paramref name="shader"/>. Each renderer gets its own copy of its material, so objects outside
    /// the tree that shared it keep their look.
    /// </summary>
    public static void SetChildrenShader(GameObject obj, Shader shader)
    {
        var list = rendererBuffer ??= new List<Renderer>();
        list.Clear();
        obj.GetComponentsInChildren(list, includeInactive: true);
        for (int i = 0; i < list.Count; i++)
            shader.ApplyTo(list[i].material);
        list.Clear();
    }

    /// <summary>The first direct child (in child order) bearing the tag, or null.</summary>
    public static GameObject? FindChildWithTag(Transform parent, string tag)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var go = parent.GetChild(i).gameObject;
            if (go.CompareTag(tag))
                return go;
        }
        return null;
    }

    /// <summary>Destroys every direct child, last to first, then detaches them all.</summary>
    public static void DestroyChildren(Transform root)
    {
        for (int i = root.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(root.GetChild(i).gameObject);
        for (int i = root.ChildCount - 1; i >= 0; i--)
            root.GetChild(i).SetParent(null);
    }

    /// <summary>Destroys the last direct child bearing the tag (one at most); true when there was one.</summary>
    public static bool DestroyChildrenWithTag(Transform root, string tag)
    {
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var go = root.GetChild(i).gameObject;
            if (go.CompareTag(tag))
            {
                EngineObject.Destroy(go);
                return true;
            }
        }
        return false;
    }

    /// <summary>Destroys, last to first, every direct child that carries a component of the type.</summary>
    public static void DestroyChildrenWithType(Transform root, Type type)
    {
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var go = root.GetChild(i).gameObject;
            if (go.GetComponent(type) is not null)
                EngineObject.Destroy(go);
        }
    }

    /// <summary>Destroys, last to first, the component of the type on every direct child; the children stay.</summary>
    public static void DestroyChildrenComponent(Transform root, Type type)
    {
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var c = root.GetChild(i).gameObject.GetComponent(type);
            if (c is not null)
                EngineObject.Destroy(c);
        }
    }

    public static void SetLayer(GameObject obj, int layer, bool includeChildren = true)
    {
        obj.Layer = layer;
        if (!includeChildren)
            return;
        var t = obj.transform;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i).gameObject, layer, true);
    }

    /// <summary>Activates or deactivates every direct child.</summary>
    public static void SetChildrenEnable(GameObject obj, bool enable)
    {
        var t = obj.transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).gameObject.SetActive(enable);
    }

    // ----- generic helpers -----

    /// <summary>Fisher–Yates from the last element down, with the scene's generator.</summary>
    public static void ShuffleArray<T>(T[] array)
    {
        for (int n = array.Length; n > 1; n--)
        {
            int k = GameRandom.Range(0, n);
            (array[k], array[n - 1]) = (array[n - 1], array[k]);
        }
    }

    public static T[] AddItemToArray<T>(T[] array, T item)
    {
        var result = new T[array.Length + 1];
        array.CopyTo(result, 0);
        result[^1] = item;
        return result;
    }

    public static T[] AddRangeToArray<T>(T[] array, T[] items)
    {
        var result = new T[array.Length + items.Length];
        array.CopyTo(result, 0);
        items.CopyTo(result, array.Length);
        return result;
    }

    public static T[] RemoveItemFromArrayAt<T>(T[] array, int index)
    {
        if ((uint)index >= (uint)array.Length)
            return (T[])array.Clone();
        var result = new T[array.Length - 1];
        Array.Copy(array, 0, result, 0, index);
        Array.Copy(array, index + 1, result, index, array.Length - index - 1);
        return result;
    }

    // ----- pictures -----

    /// <summary>
    /// The picture of a PNG file as a sprite, or null when the file does not exist. A file that cannot
    /// be read or holds no picture is logged and gives null too.
    /// </summary>
    public static Sprite? LoadPNG(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
            return null;
        try
        {
            var picture = PngImage.Decode(File.ReadAllBytes(filePath));
            if (picture is null)
            {
                Log.Warning("LoadPNG: " + filePath + " holds no readable picture");
                return null;
            }
            return Sprite.FromPixels(Path.GetFileNameWithoutExtension(filePath), picture.Width, picture.Height, picture.Rgba);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("LoadPNG: " + filePath + " cannot be read (" + e.Message + ")");
            return null;
        }
    }

    // ----- XML -----

    public static T? LoadXMLFromPath<T>(string path) where T : class
    {
        try
        {
            using var stream = File.OpenRead(path);
            return (T?)new XmlSerializer(typeof(T)).Deserialize(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("Could not read XML from " + path, e);
            return null;
        }
    }

    public static T? LoadXMLString<T>(string xml) where T : class
    {
        try
        {
            using var reader = new StringReader(xml);
            return (T?)new XmlSerializer(typeof(T)).Deserialize(reader);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Could not read XML text", e);
            return null;
        }
    }

    /// <summary>Reads "Resources/{name}.xml" (or ".txt") beside the game; logs "Could not load text asset " + name when missing.</summary>
    public static T? LoadXMLFromResources<T>(string fileNameWithoutExt) where T : class
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var ext in new[] { ".xml", ".txt" })
        {
            var path = Path.Combine(folder, fileNameWithoutExt + ext);
            if (File.Exists(path))
                return LoadXMLFromPath<T>(path);
        }
        Log.Error("Could not load text asset " + fileNameWithoutExt);
        return null;
    }

    public static bool SaveXMLToPath<T>(string path, T data)
    {
        try
        {
            using var stream = File.Create(path);
            new XmlSerializer(typeof(T)).Serialize(stream, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("Could not write XML to " + path, e);
            return false;
        }
    }
}
