namespace SkyBus.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("SkyBus: command line not built yet");
        return 2;
    }
}
