namespace Spindrome;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Spindrome: the desktop host is not wired yet.");
        return 0;
    }
}
