namespace Duoform.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Duoform: the window host is not built yet.");
        return 0;
    }
}
