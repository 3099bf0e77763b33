/*
 * Turns the command line into a running server: a parse error goes to stderr and exits with 2,
 * while missing settings print only the usage and exit with 0.
 */
namespace Flapzor.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var parsed = ServerSettings.Parse(args);
        if (parsed.Error is not null)
        {
            Console.Error.WriteLine(parsed.Error);
            Console.Error.WriteLine(ServerSettings.Usage);
            return 2;
        }
        if (parsed.Settings is null)
        {
            Console.WriteLine(ServerSettings.Usage);
            return 0;
        }
        var app = await ServerApp.BuildAsync(parsed.Settings);
        await app.RunAsync();
        return 0;
    }
}
