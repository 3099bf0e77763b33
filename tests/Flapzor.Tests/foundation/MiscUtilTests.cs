/*
 * Tests MiscUtil's helpers together with a few colour constants. The first class covers
 * progression formulas, labels, number packing, random choice and child lookup; the second covers
 * helpers that need a camera, colliders, renderers or an image file. Helpers that draw random
 * numbers or search the world use the current scene, so those tests create one first. Its fixed
 * seed makes the draws repeatable, which is what lets the distribution check use firm limits.
 */
using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.Tests.Foundation;

public class MiscUtilTests
{
    [Fact]
    public void TheProgressionFormulas_AreSinglePrecision()
    {
        Assert.Equal(20f, MiscUtil.CostExpo(20, 1.02f, 0));
        // 10 × 1.02^35 is about 19.999, and the cast cuts it to 19 where rounding would give 20.
        // The next line shows how close the uncut value is.
        Assert.Equal(19, (int)MiscUtil.CostExpo(10, 1.02f, 35));
        Assert.True(MiscUtil.CostExpo(10, 1.02f, 35) > 19.99f);
        foreach (var rate in new[] { 0.5f, 1f, 1.3f, 2f })
        {
            // Level 0 gives the base of 8, and the last level, 30, gives 8 + 400 = 408, so the
            // second argument is the total gain. The rate only shapes the path between these ends,
            // hence the four rates.
            Assert.Equal(8f, MiscUtil.BenefitLog(8f, 8f * 50f, 30, rate, 0));
            Assert.Equal(8f * 51f, MiscUtil.BenefitLog(8f, 8f * 50f, 30, rate, 30), 3);
        }
    }

    /// <summary>
    /// With 6 as the second argument a chapter has seven missions, so 6 is the last zero-based
    /// position and not the count. Index 6 gives 1.7, while index 7 starts the next chapter at 2.1.
    /// </summary>
    [Theory]
    [InlineData(0, "1.1")]
    [InlineData(6, "1.7")]
    [InlineData(7, "2.1")]
    [InlineData(13, "2.7")]
    [InlineData(14, "3.1")]
    public void MissionLabels_AreChapterDotMission(int index, string label) =>
        Assert.Equal(label, MiscUtil.MissionIndexToString(index, 6));

    [Fact]
    public void Packing_KeepsTheScoreLowAndTheMissionHigh()
    {
        int packed = MiscUtil.CombineTwoIntegersIntoOne(1234, 2);
        // The first number fills the low 16 bits and the second the high 16: 2 × 65536 + 1234 =
        // 132306.
        Assert.Equal(2 * 65536 + 1234, packed);
        Assert.Equal(1234, MiscUtil.TakeFirstIntegerFromCombined(packed));
        Assert.Equal(2, MiscUtil.TakeSecondIntegerFromCombined(packed));
        // 40000 is above 32767, so it sets the top bit and the packed int turns negative.
        int topBit = MiscUtil.CombineTwoIntegersIntoOne(7, 40000);
        Assert.True(topBit < 0);
        // Unpacking must treat the high half as unsigned; a sign-extending shift would return
        // -25536. Likewise -1, with all bits set, must give 65535.
        Assert.Equal(40000, MiscUtil.TakeSecondIntegerFromCombined(topBit));
        Assert.Equal(65535, MiscUtil.TakeSecondIntegerFromCombined(-1));
    }

    [Fact]
    public void WeightedChoice_SkipsNonPositiveWeights()
    {
        new Scene("Weights", 11);
        var counts = new int[4];
        // The positive weights are equal, so each should win about 2000 of 4000 draws; the check
        // allows 200 either way.
        for (int i = 0; i < 4000; i++)
            counts[MiscUtil.GetRandomWeightedIndex(new[] { 0, 5, -3, 5 })]++;
        Assert.Equal(0, counts[0]);
        Assert.Equal(0, counts[2]);
        Assert.InRange(counts[1], 1800, 2200);
        // Without a positive weight there is no valid index, so -1 is returned. Callers must test
        // for it before indexing.
        Assert.Equal(-1, MiscUtil.GetRandomWeightedIndex(new[] { 0, 0 }));
        // The cast chooses the int overload, since a bare null would not say which one is meant.
        Assert.Equal(-1, MiscUtil.GetRandomWeightedIndex((int[]?)null));
        Assert.Equal(-1, MiscUtil.GetRandomWeightedIndex(Array.Empty<float>()));
        Assert.Equal(1, MiscUtil.GetRandomWeightedIndex(new[] { 0f, 2.5f }));
    }

    [Fact]
    public void WeightedChoice_WithNothingToChoose_MakesNoDraw_AndWorksOutsideAScene()
    {
        var scene = new Scene("NoDraw", 5);
        // Has the same seed as the scene, so the two generators give the same next value only if
        // the scene has drawn nothing so far.
        var twin = new Rng(5);
        Assert.Equal(-1, MiscUtil.GetRandomWeightedIndex(new[] { 0, 0 }));
        Assert.Equal(-1, MiscUtil.GetRandomWeightedIndex(new List<int> { 0, -2 }));
        Assert.Equal(-1, MiscUtil.GetRandomWeightedIndex(new[] { 0f, -1f }));
        Assert.Equal(twin.Value, scene.Random.Value); // the scene's sequence did not move

        // With no current scene there is no scene generator to draw from, yet the choice must
        // still land on index 1 or 3.
        Scene.Current = null;
        for (int i = 0; i < 50; i++)
            Assert.Contains(MiscUtil.GetRandomWeightedIndex(new[] { 0, 5, -3, 5 }), new[] { 1, 3 });
        Assert.Equal(-1, MiscUtil.GetRandomWeightedIndex(new[] { 0, 0 }));
    }

    [Fact]
    public void RandomPoints_StayOnTheirShapes()
    {
        new Scene("Points", 12);
        for (int i = 0; i < 200; i++)
        {
            var ring = MiscUtil.RandomPointOnCircleRing(26, 27);
            // The random points lie flat in the XZ plane, so their distance is measured from X and
            // Z alone.
            Assert.Equal(0f, ring.Y);
            Assert.InRange(new Vector2(ring.X, ring.Z).Length(), 26f - 1e-3f, 27f + 1e-3f);
            var edge = MiscUtil.RandomPointOnCircleEdge(4);
            Assert.Equal(4f, new Vector2(edge.X, edge.Z).Length(), 3);
            var side = MiscUtil.RandomPointOnBoxPlanes(new Vector3(1, 2, 3), new Vector3(4, 2, 6));
            // The box is centred on (1, 2, 3) with full size (4, 2, 6), so its sides are at X = 1
            // ± 2 and Z = 3 ± 3. Only these four sides count; a point in the middle of the top or
            // bottom would fail.
            bool onSide = MathF.Abs(side.X - -1f) < 1e-5f || MathF.Abs(side.X - 3f) < 1e-5f || MathF.Abs(side.Z - 0f) < 1e-5f || MathF.Abs(side.Z - 6f) < 1e-5f;
            Assert.True(onSide);
        }
        var name = MiscUtil.RandomString(5);
        // The digits 0 and 1 must not appear.
        Assert.Matches("^[A-Za-z2-9]{5}$", name);
    }

    [Fact]
    public void DestroyChildrenWithTag_TakesOnlyTheLastTaggedChild()
    {
        var scene = new Scene("Tree", 1);
        var root = new GameObject("Root");
        var children = new List<GameObject>();
        // Three children share the tag, at indexes 0, 2 and 3, so the first and last matches can
        // be told apart.
        foreach (var tag in new[] { "Box", "Other", "Box", "Box", "Other" })
        {
            var c = new GameObject(tag);
            c.tag = tag;
            c.transform.SetParent(root.transform);
            children.Add(c);
        }
        // The search returns the first match, whereas the destroy call below removes only the
        // last, index 3, despite its plural name. It reports whether it found one.
        Assert.Same(children[0], MiscUtil.FindChildWithTag(root.transform, "Box"));
        Assert.True(MiscUtil.DestroyChildrenWithTag(root.transform, "Box"));
        scene.Step(1f / 60f);
        Assert.Equal(new[] { false, false, false, true, false }, children.Select(c => c.IsDestroyed));
        Assert.False(MiscUtil.DestroyChildrenWithTag(root.transform, "Missing"));
    }

    [Fact]
    public void ColorNames_AreTheBytesOverTwoFiftyFive()
    {
        Assert.Equal(Color.FromBytes(255, 71, 87), ColorName.radarDotRed);
        // Compared exactly, so the constant must be computed as the byte divided by 255 and not
        // typed as a rounded decimal.
        Assert.Equal(96f / 255f, ColorName.kUpgradeNATextColor.r);
        Assert.Equal(1f, ColorName.UpgradeRareTextColor.a);
    }
}

public class MiscUtilSceneTests
{
    private static Scene SceneWithCamera()
    {
        var scene = new Scene("View", 1);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        // Turns the camera to look straight down, so the XZ plane fills the view and Z runs up the
        // screen.
        cam.transform.rotation = VMath.Euler(90, 0, 0);
        var c = cam.AddComponent<Camera>();
        // This is half the view's height, so Z is visible between -10 and 10.
        c.orthographicSize = 10f;
        // Puts the near plane behind the camera, so depth does not rule out objects at the
        // camera's own height.
        c.nearClipPlane = -100f;
        return scene;
    }

    /// <summary>
    /// The collider is what a search can hit, the layer is matched against the mask, and the
    /// optional health component tells the component search apart from the plain one.
    /// </summary>
    private static GameObject Body(string name, Vector3 at, int layer, bool withHealth, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.Layer = layer;
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        if (withHealth) go.AddComponent<HealthComp>();
        return go;
    }

    [Fact]
    public void TheViewTest_IsStrictlyInsideTheMainCamerasRectangle()
    {
        var scene = new Scene("NoCamera", 1);
        var probe = new GameObject("Probe");
        // Without a main camera the answer is false, not an exception.
        Assert.False(MiscUtil.IsWithinMainCameraView(probe));

        SceneWithCamera();
        var inside = new GameObject("In");
        inside.transform.position = new Vector3(3, 0, 3);
        var outside = new GameObject("Out");
        outside.transform.position = new Vector3(0, 0, 10.5f); // past the top edge (size 10)
        Assert.True(MiscUtil.IsWithinMainCameraView(inside));
        Assert.False(MiscUtil.IsWithinMainCameraView(outside));
    }

    [Fact]
    public void FindNearest_KeepsActiveOnScreenMatches_OnTheLayers()
    {
        SceneWithCamera();
        var root = new GameObject("Root").transform;
        var plain = Body("Plain", new Vector3(1, 0, 0), GameLayers.Characters, withHealth: false, tag: "Enemy");
        var healthy = Body("Healthy", new Vector3(0, 0, 3), GameLayers.Characters, withHealth: true);
        var offScreen = Body("OffScreen", new Vector3(0, 0, 30), GameLayers.Characters, withHealth: true);
        // At half a unit this is the nearest body, but the mask leaves out its layer. The
        // off-screen body is within the search radius of 50, yet outside the view.
        var otherLayer = Body("OtherLayer", new Vector3(0.5f, 0, 0), GameLayers.Player, withHealth: true);
        var mask = 1 << GameLayers.Characters;

        Assert.Same(plain.transform, MiscUtil.FindNearestCollidable(root, 50, mask));
        // The plain body is nearer, at 1 against 3, but has no health component and must be passed
        // over.
        Assert.Same(healthy.transform, MiscUtil.FindNearestCollidableWithComponent(root, 50, typeof(HealthComp), mask));
        Assert.Same(plain.transform, MiscUtil.FindNearestCollidableWithTag(root, 50, "Enemy", mask));
        plain.SetActive(false);
        Assert.Same(healthy.transform, MiscUtil.FindNearestCollidable(root, 50, mask));
        // The healthy body's sphere begins at 3 - 0.5 = 2.5, beyond the radius of 2, and the plain
        // one is inactive, so nothing is left.
        Assert.Null(MiscUtil.FindNearestCollidable(root, 2, mask));
        _ = offScreen; _ = otherLayer;
    }

    [Fact]
    public void SetChildrenVisibility_SwitchesTheActiveRenderers()
    {
        new Scene("Render", 1);
        var root = new GameObject("Ship");
        var a = GameObject.CreateChild("A", root.transform).AddComponent<MeshRenderer>();
        var hidden = GameObject.CreateChild("Hidden", root.transform);
        var b = hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        MiscUtil.SetChildrenVisibility(root, false);
        Assert.False(a.enabled);
        Assert.True(b.enabled); // inactive objects are left alone
    }

    [Fact]
    public void SetChildrenShader_ReachesInactiveRenderers_AndLeavesSharersOutsideAlone()
    {
        new Scene("Shade", 1);
        var shared = new Material(Color.white, "Hull");
        var root = new GameObject("Ship");
        var a = root.AddComponent<MeshRenderer>();
        var hidden = GameObject.CreateChild("Hidden", root.transform);
        var b = hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        var outside = new GameObject("Other").AddComponent<MeshRenderer>();
        // All three renderers start on one material, so changing that object in place would also
        // alter the ship outside the root.
        a.sharedMaterial = b.sharedMaterial = outside.sharedMaterial = shared;

        MiscUtil.SetChildrenShader(root, Shader.Grayscale);
        Assert.True(a.sharedMaterial!.grayscale && b.sharedMaterial!.grayscale);
        Assert.False(outside.sharedMaterial!.grayscale);
        // Going from grayscale to unlit must clear the old flag as well as the lighting.
        MiscUtil.SetChildrenShader(root, Shader.Unlit);
        Assert.False(a.sharedMaterial.lit || a.sharedMaterial.grayscale || b.sharedMaterial.lit);
    }

    [Fact]
    public void LoadPNG_GivesThePicture_OrNothingForAMissingOrDamagedFile()
    {
        var dir = Directory.CreateTempSubdirectory("flapzor-loadpng-").FullName;
        try
        {
            var good = Path.Combine(dir, "shot.png");
            // Two pixels in one row, four bytes each in red, green, blue, alpha order; the loaded
            // sprite must give back exactly these bytes.
            PngImage.Write(good, 2, 1, new byte[] { 10, 20, 30, 255, 40, 50, 60, 255 });
            var sprite = MiscUtil.LoadPNG(good)!;
            Assert.Equal((2, 1), (sprite.pixelWidth, sprite.pixelHeight));
            Assert.Equal(new byte[] { 10, 20, 30, 255, 40, 50, 60, 255 }, sprite.rgba);

            Assert.Null(MiscUtil.LoadPNG(Path.Combine(dir, "missing.png")));
            var damaged = Path.Combine(dir, "damaged.png");
            // Twelve bytes hold just the PNG signature and the first chunk's length field, so no
            // chunk is complete. Loading must then return null and not throw.
            File.WriteAllBytes(damaged, File.ReadAllBytes(good)[..12]);
            Assert.Null(MiscUtil.LoadPNG(damaged));
        }
        finally
        {
            // Sits in a finally block so that the temporary folder goes even when an assertion
            // fails.
            Directory.Delete(dir, true);
        }
    }
}
