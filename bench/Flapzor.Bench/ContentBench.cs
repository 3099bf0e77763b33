using System.Diagnostics;
using Flapzor.Content;

namespace Flapzor.Bench;

/// <summary>
/// What reading the content costs at every start: the first read and check of the rows (cold,
/// with the JIT), repeated reads, and building every template from them.
/// </summary>
public static class ContentBench
{
    public static int Run(int rounds = 50)
    {
        var sw = Stopwatch.StartNew();
        var data = ContentData.Load(ContentData.DefaultFolder);
        double first = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        for (int i = 0; i < rounds; i++)
            data = ContentData.Load(ContentData.DefaultFolder);
        double read = sw.Elapsed.TotalMilliseconds / rounds;
        sw.Restart();
        _ = new GameTemplates(null, data);
        double firstBuild = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        for (int i = 0; i < rounds; i++)
            _ = new GameTemplates(null, data);
        double build = sw.Elapsed.TotalMilliseconds / rounds;
        Console.WriteLine($"Content: {data.Characters.Count} characters, {data.Enemies.Count} enemies, {data.Bosses.Count} bosses, {data.Drones.Count} drones, {data.Effects.Count} effects");
        Console.WriteLine($"read+check first={first:0.00} ms then={read:0.000} ms; all templates first={firstBuild:0.0} ms then={build:0.00} ms");
        return 0;
    }
}
