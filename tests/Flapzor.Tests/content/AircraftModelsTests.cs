using Flapzor.Content;

namespace Flapzor.Tests.Content;

/// <summary>
/// Hundreds of enemies fly at once, each covering 110-200 pixels: every enemy model has a plain form
/// for those sizes with clearly fewer faces but the same outline and paint, and keeps its full form
/// when it is drawn large.
/// </summary>
public sealed class AircraftModelsTests
{
    public static TheoryData<string> ShippedEnemyModels()
    {
        var ids = new TheoryData<string>();
        foreach (var id in ContentData.Shipped.Enemies.Select(e => e.Flyer.Model.Id).Distinct()) ids.Add(id);
        return ids;
    }

    [Theory]
    [MemberData(nameof(ShippedEnemyModels))]
    public void Enemy_models_are_drawn_plain_at_fight_sizes_with_the_same_outline_and_paint(string modelId)
    {
        var row = ContentData.Shipped.Enemies.First(e => e.Flyer.Model.Id == modelId);
        var full = ModelCatalog.Build(row.Flyer.Model);

        Assert.Same(full, full.FormFor(AircraftModels.EnemyDetailPixels));
        var plain = full.FormFor(150f);
        Assert.NotSame(full, plain);
        Assert.Same(plain, full.FormFor(AircraftModels.EnemyDetailPixels - 1f));

        Assert.True(plain.Triangles.Length <= full.Triangles.Length * 0.9, $"{modelId}: {plain.Triangles.Length / 3} of {full.Triangles.Length / 3} faces");
        // Rounded parts lose faces inside their outline, so the bounds move by a few hundredths at most.
        float size = full.bounds.extents.Length();
        Assert.True((plain.bounds.center - full.bounds.center).Length() < 0.03f * size, $"{modelId}: centre moved");
        Assert.True((plain.bounds.extents - full.bounds.extents).Length() < 0.03f * size, $"{modelId}: size changed");
        Assert.Equal(full.Colors.Distinct().OrderBy(c => c.GetHashCode()), plain.Colors.Distinct().OrderBy(c => c.GetHashCode()));
    }
}
