namespace Flapzor.Engine;

// Placeholder until the logging module lands.
public static class Log
{
    public static void Info(string m) => Console.WriteLine("[info] " + m);
    public static void Warning(string m) => Console.WriteLine("[warn] " + m);
    public static void Error(string m) => Console.Error.WriteLine("[error] " + m);
}
