namespace Farm.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine(Farm.Game.Level.FarmGame.Title);
        return 0;
    }
}
