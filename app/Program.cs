namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Korvane: the game scene arrives with the desktop host.");
        return 0;
    }
}
