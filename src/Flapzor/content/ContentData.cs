namespace Flapzor.Content;

/// <summary>
/// The rows of the content files (characters, enemies, bosses, drones, projectiles, effects,
/// particle presets and ground decorations), read and checked once.
/// The game reads them from content/ beside the executable at start; a file that cannot be used
/// stops the start with a <see cref="ContentDataException"/> naming the file, the row and the field.
/// The rows are immutable, so every scene shares the one copy.
/// </summary>
public sealed class ContentData
{
    public IReadOnlyList<CharacterRow> Characters { get; }
    public IReadOnlyList<EnemyRow> Enemies { get; }
    public IReadOnlyList<BossRow> Bosses { get; }
    public IReadOnlyList<DroneRow> Drones { get; }
    public IReadOnlyList<EffectRow> Effects { get; }
    public IReadOnlyList<ParticleRow> Particles { get; }
    public IReadOnlyList<DecorationRow> Decorations { get; }
    public IReadOnlyList<ProjectileRow> Projectiles { get; }

    /// <summary>The folder the game reads its content files from.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly Lazy<ContentData> shipped = new(() => Load(DefaultFolder));

    /// <summary>The shipped content, read on first use.</summary>
    public static ContentData Shipped => shipped.Value;

    /// <summary>Reads the shipped content now, at start: a file that cannot be used stops the start with its message in the log.</summary>
    public static ContentData LoadShipped()
    {
        try
        {
            return Shipped;
        }
        catch (ContentDataException e)
        {
            Log.Error("The game's content files cannot be used: " + e.Message);
            throw;
        }
    }

    private ContentData(List<CharacterRow> characters, List<EnemyRow> enemies, List<BossRow> bosses, List<DroneRow> drones,
        List<EffectRow> effects, List<ParticleRow> particles, List<DecorationRow> decorations, List<ProjectileRow> projectiles)
    {
        Projectiles = projectiles;
        Decorations = decorations;
        Effects = effects;
        Particles = particles;
        Characters = characters;
        Enemies = enemies;
        Bosses = bosses;
        Drones = drones;
    }

    /// <summary>Reads and checks every content file in <paramref name="folder"/>.</summary>
    public static ContentData Load(string folder)
    {
        var characters = DataReader.ReadRows(folder, CharacterRow.File, "characters", CharacterRow.Read);
        var enemies = DataReader.ReadRows(folder, EnemyRow.File, "enemies", EnemyRow.Read);
        var bosses = DataReader.ReadRows(folder, BossRow.File, "bosses", BossRow.Read);
        var drones = DataReader.ReadRows(folder, DroneRow.File, "drones", DroneRow.Read);
        var effects = DataReader.ReadRows(folder, EffectRow.File, "effects", EffectRow.Read);
        var particles = DataReader.ReadRows(folder, ParticleRow.File, "particles", ParticleRow.Read);
        var decorations = DataReader.ReadRows(folder, DecorationRow.File, "decorations", DecorationRow.Read);
        var projectiles = DataReader.ReadRows(folder, ProjectileRow.File, "projectiles", ProjectileRow.Read);
        var data = new ContentData(characters, enemies, bosses, drones, effects, particles, decorations, projectiles);
        data.CheckRoster();
        data.CheckEscorts();
        return data;
    }

    /// <summary>The roster starts with its one random entry.</summary>
    private void CheckRoster()
    {
        if (Characters.Count == 0)
            throw new ContentDataException(CharacterRow.File, null, "characters", "needs at least the random entry");
        for (int i = 0; i < Characters.Count; i++)
        {
            bool first = i == 0;
            if (Characters[i].RandomEntry != first)
                throw new ContentDataException(CharacterRow.File, Characters[i].Id, "randomEntry",
                    first ? "the first character must be the random entry (\"randomEntry\": true)" : "only the first character is the random entry");
        }
    }

    private void CheckEscorts()
    {
        foreach (var boss in Bosses)
        {
            if (FindDrone(boss.Escort) is null)
                throw new ContentDataException(BossRow.File, boss.Id, "escort", $"\"{boss.Escort}\" is not a row of {DroneRow.File}");
        }
    }

    public DroneRow? FindDrone(string id)
    {
        foreach (var d in Drones)
        {
            if (d.Id == id)
                return d;
        }
        return null;
    }
}
