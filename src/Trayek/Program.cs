/*
 * Process entry point: passes the arguments to GameHost.Run and returns its exit code.
 */
namespace Trayek;

static class Program
{
    static int Main(string[] args) => GameHost.Run(args);
}
