namespace Ringlet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Ringlet");
        return 0;
    }
}
