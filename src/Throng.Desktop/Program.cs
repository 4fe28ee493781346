namespace Throng.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine(Throng.Game.GameInfo.Title);
        return 0;
    }
}
