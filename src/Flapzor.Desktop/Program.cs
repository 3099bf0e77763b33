/*
 * Starts the program by handing the arguments to HostApp.Run, whose result becomes the process
 * exit code.
 */
using Flapzor.Desktop.Host;

namespace Flapzor.Desktop;

public static class Program
{
    public static int Main(string[] args) => HostApp.Run(args);
}
