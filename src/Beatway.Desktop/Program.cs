namespace Beatway.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Beatway: the game window is not built yet.");
        return 0;
    }
}
