namespace Quarrion.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quarrion: the window arrives with the desktop host.");
        return 0;
    }
}
