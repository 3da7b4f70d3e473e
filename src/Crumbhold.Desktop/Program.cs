namespace Crumbhold.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Crumbhold");
        return 0;
    }
}
