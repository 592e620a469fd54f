namespace KalveroLens.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kalvero Lens: the window host is not built yet.");
        return 0;
    }
}
