namespace Trayek.Server;

static class Program
{
    static int Main(string[] args)
    {
        Console.WriteLine("Trayek room server");
        return 0;
    }
}
